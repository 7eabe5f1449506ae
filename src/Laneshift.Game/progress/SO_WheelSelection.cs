using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Progress;

/// <summary>One wheel item.</summary>
public sealed class SO_WheelSelection
{
    /// <summary>The item's list position.</summary>
    public int WheelIds;
    /// <summary>A stored key; when present, 1 sets <see cref="isLosck"/>.</summary>
    public string id = "";
    public SceneObject? WheelBtn;
    /// <summary>The button image; its texture dresses the tyres.</summary>
    public Sprite? WheelSprite;
    /// <summary>Price in coins.</summary>
    public int BuyAmt;
    public bool isLosck;
    /// <summary>Per car: 0 once bought for that car.</summary>
    public int[] ids = Array.Empty<int>();
    /// <summary>Per car: locked for that car.</summary>
    public bool[] isLosck2 = Array.Empty<bool>();
}
