using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.UI;

/// <summary>
/// The root of a screen layer. Its children are laid out in canvas units: a reference resolution
/// (1920 x 1080 unless set) scaled to the window. By default (<see cref="CanvasScaleMode.Expand"/>)
/// the whole reference rectangle fits the window whatever its shape, and the canvas grows past it
/// in the longer direction, so a layout that holds at the reference size holds at every size and
/// shape. The canvas's own transform is the origin of its space, at
/// the centre of the screen, y up. Canvases draw in ascending <see cref="SortOrder"/> (equal orders
/// in the order they were enabled); within a canvas, children draw after their parent and later
/// siblings over earlier ones.
/// </summary>
public sealed class Canvas : Component
{
    private static ref int _nextSequence => ref Hosting.HostState.Current.NextCanvasSequence;
    private UiRect? _rect;

    internal int Sequence;

    /// <summary>Drawing order among canvases; higher draws on top and is hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The screen size the layout is authored for, pixels.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>How the reference resolution is fitted to the window.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;

    /// <summary>With <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 scales with the width, 1 with the height, in between a blend of both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The window size in pixels.</summary>
    public Vector2 ScreenSize => new(App.ScreenWidth, App.ScreenHeight);

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = ScreenSize;
            var reference = ReferenceResolution;
            if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
            if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
            float w = MathF.Log2(screen.X / reference.X);
            float h = MathF.Log2(screen.Y / reference.Y);
            float m = Core.MathX.Clamp01(MatchWidthOrHeight);
            return MathF.Pow(2f, w + (h - w) * m);
        }
    }

    /// <summary>The canvas's size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>The rectangle of the canvas object; added with the canvas when missing.</summary>
    public UiRect Rect => _rect ??= SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>A screen point (pixels, y down) in canvas space (canvas units from the centre, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = ScaleFactor;
        var size = ScreenSize;
        return new Vector2((screen.X - size.X * 0.5f) / s, (size.Y * 0.5f - screen.Y) / s);
    }

    /// <summary>A point of canvas space as a screen point.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        float s = ScaleFactor;
        var size = ScreenSize;
        return new Vector2(size.X * 0.5f + canvasPoint.X * s, size.Y * 0.5f - canvasPoint.Y * s);
    }

    protected override void OnCreated()
    {
        _ = Rect;
        Interlocked.Increment(ref UiRect.Structure);
    }

    protected override void OnDestroyed() => Interlocked.Increment(ref UiRect.Structure);

    protected override void OnEnabled()
    {
        Sequence = ++_nextSequence;
        UiEventSystem.Current?.AddCanvas(this);
    }

    protected override void OnDisabled() => UiEventSystem.Current?.RemoveCanvas(this);
}

/// <summary>How a canvas fits its reference resolution to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The reference rectangle fits inside the window (the smaller of the two ratios); the canvas is at least the reference size each way.</summary>
    Expand,

    /// <summary>Scales with the width, the height or a logarithmic blend of both (<see cref="Canvas.MatchWidthOrHeight"/>); the canvas may be narrower or lower than the reference.</summary>
    MatchWidthOrHeight,
}
