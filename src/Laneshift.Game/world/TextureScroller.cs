using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.World;

/// <summary>Holds scroll speeds for its renderer's texture; it takes the renderer at its first frame and scrolls nothing.</summary>
public sealed class TextureScroller : Component
{
    public float scrollSpeedX = 0.5f;
    public float scrollSpeedY = 0.5f;
    private MeshRenderer? rend;

    public MeshRenderer? Renderer => rend;

    protected override void OnFirstFrame() => rend = GetComponent<MeshRenderer>();
}
