using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Tests.UI;

/// <summary>What the screen-layer tests build their scenes from (canvases and elements) and run them with.</summary>
internal static class UiScene
{
    /// <summary>A 1920 × 1080 screen.</summary>
    public static readonly HostOptions FullHd = new() { ScreenWidth = 1920, ScreenHeight = 1080 };

    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public static UiRect Rect(string name, Transform parent, Vector2 size, Vector2 anchoredPosition)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.SizeDelta = size;
        r.AnchoredPosition = anchoredPosition;
        return r;
    }

    public static UiImage Image(string name, Transform parent, Vector2 size, Vector2 anchoredPosition)
    {
        var r = Rect(name, parent, size, anchoredPosition);
        return r.SceneObject.AddComponent<UiImage>();
    }

    /// <summary>An image with a button that counts its clicks into <paramref name="clicks"/> under its name.</summary>
    public static UiButton Button(string name, Transform parent, Vector2 size, Vector2 anchoredPosition, List<string> clicks)
    {
        var image = Image(name, parent, size, anchoredPosition);
        var b = image.SceneObject.AddComponent<UiButton>();
        // The listener adds the name on each click, so buttons sharing one list leave their clicks
        // in order, such as A, B, A.
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }
}
