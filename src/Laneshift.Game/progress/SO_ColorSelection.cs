using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Progress;

/// <summary>One body colour item.</summary>
public sealed class SO_ColorSelection
{
    /// <summary>The item's list position (set when the item buttons are rebuilt).</summary>
    public int colorIDS;
    /// <summary>The body colour, RGBA 0 to 1.</summary>
    public Vector4 Color;
    public SceneObject? ColorBtn;
    /// <summary>Price in coins.</summary>
    public int BuyAmt;
    public bool isLosck;
    /// <summary>A stored key; when present, 1 sets <see cref="isLosck"/>.</summary>
    public string id = "";
    /// <summary>Per car: 0 once bought for that car.</summary>
    public int[] ids = Array.Empty<int>();
    /// <summary>Per car: locked for that car.</summary>
    public bool[] isLosck2 = Array.Empty<bool>();
}
