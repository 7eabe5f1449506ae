using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.UI;

/// <summary>
/// Lays its children out as a grid of equal cells, row by row from its top-left corner, in child
/// order: each active child with a <see cref="UiRect"/> gets the cell size and its cell's place.
/// The layout is redone whenever the layer is walked, so cells added or removed during a frame are
/// in place before it is drawn.
/// </summary>
public sealed class UiGrid : Component
{
    private int _columns = 4;

    /// <summary>Size of one cell, canvas units.</summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>Gap between neighbouring cells (x between columns, y between rows), canvas units.</summary>
    public Vector2 Spacing { get; set; } = new(10f, 10f);

    /// <summary>Inset of the first cell from the top-left corner, canvas units.</summary>
    public Vector2 Padding { get; set; }

    /// <summary>Cells per row (at least 1).</summary>
    public int Columns
    {
        get => _columns;
        set => _columns = Math.Max(1, value);
    }

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var children = Transform;
        int n = 0;
        for (int i = 0; i < children.ChildCount; i++)
        {
            var child = children.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var rect = child.GetComponent<UiRect>();
            if (rect is null) continue;
            int column = n % _columns, row = n / _columns;
            var place = new Vector2(Padding.X + column * (CellSize.X + Spacing.X), -Padding.Y - row * (CellSize.Y + Spacing.Y));
            if (rect.AnchorMin != TopLeft || rect.AnchorMax != TopLeft) rect.SetAnchor(TopLeft);
            if (rect.Pivot != TopLeft) rect.Pivot = TopLeft;
            if (rect.SizeDelta != CellSize) rect.SizeDelta = CellSize;
            if (rect.AnchoredPosition != place) rect.AnchoredPosition = place;
            n++;
        }
    }

    private static readonly Vector2 TopLeft = new(0f, 1f);
}
