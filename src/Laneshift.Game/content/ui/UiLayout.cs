using System.Numerics;
using Laneshift.Engine.UI;

namespace Laneshift.Game.Content;

/// <summary>
/// Where a widget sits in its parent: the anchor point (0..1 of the parent's size), the pivot's
/// offset from it and the widget's size (canvas units, y up), and the pivot (0..1 of its own size).
/// </summary>
public readonly record struct UiLayout(Vector2 Anchor, Vector2 Position, Vector2 Size, Vector2 Pivot)
{
    /// <summary>Centred on its pivot.</summary>
    public UiLayout(Vector2 anchor, Vector2 position, Vector2 size) : this(anchor, position, size, Anchors.Centre) { }

    /// <summary>Pivot on the anchor: a widget at the top-right anchor grows down and to the left from it.</summary>
    public static UiLayout Pinned(Vector2 anchor, Vector2 position, Vector2 size) => new(anchor, position, size, anchor);

    /// <summary>Centred in the parent, moved by <paramref name="position"/>.</summary>
    public static UiLayout Centred(Vector2 size, Vector2 position = default) => new(Anchors.Centre, position, size);

    public void ApplyTo(UiRect rect)
    {
        rect.SetAnchor(Anchor);
        rect.Pivot = Pivot;
        rect.SizeDelta = Size;
        rect.AnchoredPosition = Position;
    }
}

/// <summary>The nine anchor points of a parent rectangle.</summary>
public static class Anchors
{
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}
