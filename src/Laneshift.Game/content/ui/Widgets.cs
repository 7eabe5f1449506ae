using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;

namespace Laneshift.Game.Content;

/// <summary>A button made by <see cref="Widgets.Button"/>: the clickable button and the face that carries its caption or icon.</summary>
public readonly record struct ButtonParts(UiButton Button, Transform Face);

/// <summary>
/// The game's widgets: rectangles, panels, texts, icons, raised buttons and popups, each placed by
/// one <see cref="UiLayout"/>. Every screen (HUD, front end, garage, theme screen) builds from these.
/// </summary>
public static class Widgets
{
    /// <summary>An empty rectangle that holds other widgets.</summary>
    public static UiRect Rect(string name, Transform parent, UiLayout layout)
    {
        var rect = new SceneObject(name, parent).AddComponent<UiRect>();
        layout.ApplyTo(rect);
        return rect;
    }

    /// <summary>A flat coloured panel with rounded corners.</summary>
    public static UiImage Panel(string name, Transform parent, UiLayout layout, Vector4 color, float radius)
    {
        var image = Rect(name, parent, layout).SceneObject.AddComponent<UiImage>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A line of text (rich text allowed) with the game's soft shadow.</summary>
    public static Label Text(string name, Transform parent, UiLayout layout, string text, float fontSize, Vector4 color,
        TextAlign align, bool bold = false)
    {
        var label = Rect(name, parent, layout).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        label.ShadowColor = HudArt.Shadow;
        return label;
    }

    /// <summary>A sprite that lets clicks through to what lies under it.</summary>
    public static UiImage Icon(string name, Transform parent, UiLayout layout, Sprite sprite)
    {
        var image = Rect(name, parent, layout).SceneObject.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A raised button: a darker lip under a face that carries the caption; the face shows the button's state.</summary>
    public static ButtonParts Button(string name, Transform parent, UiLayout layout, Vector4 color, string? caption,
        float radius = 34f, float fontSize = 52f)
    {
        var rect = Rect(name, parent, layout);
        var o = rect.SceneObject;
        var lip = o.AddComponent<UiImage>();
        lip.Color = Darker(color);
        lip.CornerRadius = radius;

        var faceObject = new SceneObject("Face", o.Transform);
        var faceRect = faceObject.AddComponent<UiRect>();
        faceRect.Stretch();
        faceRect.SizeDelta = new Vector2(0f, -10f);
        faceRect.AnchoredPosition = new Vector2(0f, 5f);
        var face = faceObject.AddComponent<UiImage>();
        face.Color = color;
        face.CornerRadius = radius;
        face.RaycastTarget = false;

        var button = o.AddComponent<UiButton>();
        button.TargetGraphic = face;
        button.PressedTint = new Vector4(0.8f, 0.8f, 0.8f, 1f);
        button.HoverTint = HoverTint;
        // A button that cannot be clicked turns grey with a dimmed caption, whatever its colour.
        button.DisabledTint = Vector4.One;
        if (caption is not null)
            Text("Caption", faceObject.Transform, UiLayout.Centred(layout.Size - new Vector2(24f, 10f)),
                caption, fontSize, HudArt.Text, TextAlign.MiddleCenter, bold: true);
        button.InteractableChanged += clickable => ShowClickable(lip, face, color, clickable);
        return new ButtonParts(button, faceObject.Transform);
    }

    /// <summary>Face and lip of a disabled button.</summary>
    public static readonly Vector4 DisabledGrey = new(0.42f, 0.44f, 0.48f, 1f);

    private const float DisabledContentAlpha = 0.45f;

    private static void ShowClickable(UiImage lip, UiImage face, Vector4 color, bool clickable)
    {
        var shown = clickable ? color : DisabledGrey;
        face.Color = shown;
        lip.Color = Darker(shown);
        // The caption and icons on the face: full strength, or dimmed.
        foreach (var element in face.SceneObject.GetComponentsInChildren<UiElement>(includeInactive: true))
        {
            if (element == face) continue;
            element.Alpha = clickable ? 1f : DisabledContentAlpha;
        }
    }

    /// <summary>A full-screen dimmer that holds a popup and catches the clicks meant for what lies under it.</summary>
    public static SceneObject Overlay(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        var dim = o.AddComponent<UiImage>();
        dim.Color = HudArt.Dim;
        return o;
    }

    /// <summary>A centred popup panel inside an 8-unit edge; returns the inner panel, which holds the popup's content.</summary>
    public static Transform PopupPanel(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var edge = Panel(name, parent, UiLayout.Centred(size + new Vector2(16f, 16f), position), HudArt.PopupEdge, 52f);
        var inner = Panel(name + "Inner", edge.Transform, UiLayout.Centred(size), HudArt.PopupPanel, 46f);
        return inner.Transform;
    }

    /// <summary>
    /// A tab of a tab row: the button's own image is its normal look; child 0 is its selected look,
    /// shown instead while the tab is open (the caption, child 1, shows over either).
    /// </summary>
    public static UiButton Tab(string name, Transform parent, UiLayout layout, string caption, Vector4 normal, Vector4 selected,
        float radius = 26f, float fontSize = 38f)
    {
        var rect = Rect(name, parent, layout);
        var o = rect.SceneObject;
        var face = o.AddComponent<UiImage>();
        face.Color = normal;
        face.CornerRadius = radius;

        var look = Panel("Selected", o.Transform, UiLayout.Centred(layout.Size), selected, radius);
        look.SceneObject.SetActive(false);
        Text("Caption", o.Transform, UiLayout.Centred(layout.Size - new Vector2(16f, 8f)), caption, fontSize, HudArt.Text, TextAlign.MiddleCenter, bold: true);

        var button = o.AddComponent<UiButton>();
        button.TargetGraphic = face;
        button.PressedTint = new Vector4(0.8f, 0.8f, 0.8f, 1f);
        button.HoverTint = HoverTint;
        return button;
    }

    /// <summary>An empty rectangle whose children line up as a grid of equal cells (see <see cref="UiGrid"/>).</summary>
    public static UiGrid Grid(string name, Transform parent, UiLayout layout, Vector2 cellSize, Vector2 spacing, int columns)
    {
        var grid = Rect(name, parent, layout).SceneObject.AddComponent<UiGrid>();
        grid.CellSize = cellSize;
        grid.Spacing = spacing;
        grid.Columns = columns;
        return grid;
    }

    /// <summary>A horizontal bar: a dark track with a fill growing from the left; returns the fill, whose amount is the bar's value.</summary>
    public static UiImage Bar(string name, Transform parent, UiLayout layout, Vector4 color)
    {
        var track = Panel(name, parent, layout, HudArt.Track, layout.Size.Y * 0.5f);
        track.RaycastTarget = false;
        var fill = Panel(name + "Fill", track.Transform, UiLayout.Centred(layout.Size), color, layout.Size.Y * 0.5f);
        fill.Fill = ImageFill.Horizontal;
        fill.RaycastTarget = false;
        return fill;
    }

    /// <summary>The look of a button under the mouse: a little brighter.</summary>
    public static readonly Vector4 HoverTint = new(1.12f, 1.12f, 1.12f, 1f);

    private static Vector4 Darker(Vector4 c) => new(c.X * 0.62f, c.Y * 0.62f, c.Z * 0.62f, MathF.Max(c.W, 0.9f));
}
