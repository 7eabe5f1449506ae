using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.UI;

/// <summary>
/// Something drawn on a canvas and found by the pointer: an image or a label. It lives on an object
/// with a <see cref="UiRect"/> (added when missing). Drawn only while the component is enabled and
/// its object is active in the scene.
/// </summary>
public abstract class UiElement : Component, IFadeable
{
    private UiRect? _rect;

    /// <summary>The element's own colour (RGBA, 0..1); its alpha is what fades change.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Whether the pointer can hit this element (and so block what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a button that uses this element as its graphic: multiplies the colour when drawn.</summary>
    public Vector4 Tint { get; internal set; } = Vector4.One;

    /// <summary>Product of the alphas of the groups above, as of the last layer walk.</summary>
    internal float GroupAlpha = 1f;

    /// <summary>False when a group above lets the pointer through, as of the last layer walk.</summary>
    internal bool GroupBlocks = true;

    /// <summary>The colour's alpha.</summary>
    public float Alpha
    {
        get => Color.W;
        set => Color = Color with { W = value };
    }

    /// <summary>The colour to draw with: own colour, button tint and the groups' alpha.</summary>
    public Vector4 DrawColor
    {
        get
        {
            var c = Color * Tint;
            c.W *= GroupAlpha;
            return c;
        }
    }

    public UiRect Rect => _rect ??= SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    public Canvas? Canvas => Rect.Canvas;

    protected override void OnCreated() => _ = Rect;
}

/// <summary>Something with an alpha that fades can change.</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}
