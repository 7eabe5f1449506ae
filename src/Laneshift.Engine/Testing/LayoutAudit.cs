using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Testing;

/// <summary>
/// Checks the screen layer as it stands: every visible element lies inside the window, none is
/// hidden under another it does not belong to, and every label's text fits its rectangle (laid
/// out with <see cref="ApproximateTextMeasurer"/>, which is never narrower than the window's font).
/// <para>
/// Elements are visible when they are drawn with some alpha; a label's extent is the text it
/// draws, not its rectangle. A later element may lie over an earlier one when one is the other's
/// ancestor (and that one is not a text), when it lies wholly inside an earlier image (a panel holding it), or when it is part of
/// a widget laid wholly over the earlier one's (a lock over a card). A rectangle under a canvas that
/// covers the whole window (a popup's dimmer, an advert card) starts a new layer: what it holds is
/// drawn over the layers before it by design, so only elements of one layer are compared; the
/// canvases themselves share the screen's layer.
/// </para>
/// </summary>
public static class LayoutAudit
{
    /// <summary>Overlaps and overhangs up to this many pixels are not faults (edges that touch, rounding).</summary>
    public const float Tolerance = 1.5f;

    /// <summary>Below this font scale a shrunk label is a fault: its rectangle is too small for its text.</summary>
    public const float SmallestFitScale = 0.6f;

    private readonly record struct Seen(UiElement Element, ScreenRect Rect, Transform? Layer);

    /// <summary>The faults of the current screen of <paramref name="host"/>, one line each; empty when it holds.</summary>
    public static List<string> Faults(GameHost host)
    {
        var faults = new List<string>();
        var ui = host.GetSystem<UiEventSystem>();
        if (ui is null) return faults;
        ui.RebuildDrawList();
        var screen = new Vector2(host.Platform.ScreenWidth, host.Platform.ScreenHeight);
        var layout = new TextLayout();
        var seen = new List<Seen>();
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var element = list[i];
            if (element.DrawColor.W <= 0.02f) continue;
            var rect = element.Rect.ScreenRect;
            if (rect.Width <= 0.5f || rect.Height <= 0.5f) continue;
            if (element is Label label)
            {
                if (label.Text.Length == 0 || label.Runs.Length == 0) continue;
                layout.Lay(label, ApproximateTextMeasurer.Instance);
                if (!layout.Fits || layout.Scale < SmallestFitScale)
                    faults.Add($"{PathOf(element)}: \"{label.Text}\" needs {layout.Width:0} x {layout.Height:0} at size {label.FontSize:0} " +
                               $"in {label.Rect.Size.X:0} x {label.Rect.Size.Y:0} (shrunk to {layout.Scale:0.00})");
                rect = InkOf(label, rect, layout);
            }
            if (rect.X < -Tolerance || rect.Y < -Tolerance || rect.Right > screen.X + Tolerance || rect.Bottom > screen.Y + Tolerance)
                faults.Add($"{PathOf(element)} {rect} lies outside the {screen.X:0} x {screen.Y:0} window");
            seen.Add(new Seen(element, rect, LayerOf(element.Transform, screen)));
        }

        for (int b = 0; b < seen.Count; b++)
        {
            var top = seen[b];
            for (int a = 0; a < b; a++)
            {
                var under = seen[a];
                if (!ReferenceEquals(under.Layer, top.Layer)) continue;
                if (!Overlap(under.Rect, top.Rect)) continue;
                // A widget holds what hangs under it, unless it is a text: a text's letters hold nothing.
                if (under.Element is not Label && IsAncestor(under.Element.Transform, top.Element.Transform)) continue;
                if (top.Element is not Label && IsAncestor(top.Element.Transform, under.Element.Transform)) continue;
                if (under.Element is UiImage && Inside(top.Rect, under.Rect)) continue;
                if (IsCover(top.Element.Transform, under.Element.Transform)) continue;
                faults.Add($"{PathOf(top.Element)} {top.Rect} lies over {PathOf(under.Element)} {under.Rect}");
            }
        }
        return faults;
    }

    /// <summary>Where a label's laid-out text lies on the screen.</summary>
    private static ScreenRect InkOf(Label label, ScreenRect rect, TextLayout layout)
    {
        var size = label.Rect.Size;
        float px = size.Y > 0.001f ? rect.Height / size.Y : 1f;
        float w = layout.Width * px, h = layout.Height * px;
        int column = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        float x = column switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) * 0.5f, _ => rect.Right - w };
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - h) * 0.5f, _ => rect.Bottom - h };
        return new ScreenRect(x, y, w, h);
    }

    /// <summary>
    /// The nearest object up from <paramref name="t"/> (itself included) under its canvas whose
    /// rectangle covers the window; null for the screen itself, which the canvases share, so that
    /// what one canvas draws is checked against what the others draw.
    /// </summary>
    private static Transform? LayerOf(Transform t, Vector2 screen)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var o = p.SceneObject;
            if (o.GetComponent<Canvas>() is not null) return null;
            var rect = o.GetComponent<UiRect>();
            if (rect is null) continue;
            var r = rect.ScreenRect;
            if (r.X <= Tolerance && r.Y <= Tolerance && r.Right >= screen.X - Tolerance && r.Bottom >= screen.Y - Tolerance) return p;
        }
        return null;
    }

    /// <summary>
    /// Whether <paramref name="top"/> belongs to a widget laid wholly over the widget that holds
    /// <paramref name="under"/> (a lock over a card or a cell): the two branches under their
    /// nearest common ancestor, the later covering the earlier.
    /// </summary>
    private static bool IsCover(Transform top, Transform under)
    {
        for (var x = top; x.Parent is not null; x = x.Parent)
        {
            for (var y = under; y.Parent is not null; y = y.Parent)
            {
                if (!ReferenceEquals(x.Parent, y.Parent)) continue;
                if (ReferenceEquals(x, y)) return false; // one holds the other: not a cover
                var xr = x.SceneObject.GetComponent<UiRect>();
                var yr = y.SceneObject.GetComponent<UiRect>();
                return xr is not null && yr is not null && Inside(yr.ScreenRect, xr.ScreenRect);
            }
        }
        return false;
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > Tolerance &&
        MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > Tolerance;

    private static bool Inside(ScreenRect inner, ScreenRect outer) =>
        inner.X >= outer.X - Tolerance && inner.Y >= outer.Y - Tolerance &&
        inner.Right <= outer.Right + Tolerance && inner.Bottom <= outer.Bottom + Tolerance;

    private static bool IsAncestor(Transform ancestor, Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private static string PathOf(UiElement element)
    {
        var t = element.Transform;
        string path = t.SceneObject.Name;
        for (var p = t.Parent; p is not null && p.SceneObject.GetComponent<Canvas>() is null; p = p.Parent)
            path = p.SceneObject.Name + "/" + path;
        return path;
    }
}
