using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Progress;

/// <summary>One decal item.</summary>
public sealed class SO_Decal
{
    /// <summary>The item's list position.</summary>
    public int decalIds;
    /// <summary>A stored key; when present, 1 sets <see cref="isLosck"/>.</summary>
    public string id = "";
    /// <summary>The button image.</summary>
    public Sprite? Decalsprite;
    public SceneObject? DecalBtn;
    public bool isLosck;
    /// <summary>Price in coins.</summary>
    public int amount;
    /// <summary>The decal projector's material.</summary>
    public Material? decalMaterial;
    /// <summary>Per car: 0 once bought for that car.</summary>
    public int[] ids = Array.Empty<int>();
    /// <summary>Per car: locked for that car.</summary>
    public bool[] isLosck2 = Array.Empty<bool>();
}
