using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;

namespace Laneshift.Game.Content;

/// <summary>
/// The one shape of the prototype and demo scenes: a short name, the title shown on screen, the
/// controls, a description for the scene list, and the builder of its objects. Its row in the
/// scene table builds the objects and then the caption with the title and the controls.
/// </summary>
public sealed record PrototypeScene(string Name, string Title, string Controls, string Description, Action<LoadedScene> BuildObjects)
{
    public SceneRow Row(int buildIndex) => new(buildIndex, Name, Build, Description);

    private void Build(LoadedScene scene)
    {
        BuildObjects(scene);
        AddCaption(Title, Controls);
    }

    /// <summary>
    /// A dark strip across the top with the title on one line and the controls under it, low
    /// enough to clear the run HUD's top row where a scene carries it.
    /// </summary>
    public static Canvas AddCaption(string title, string controls)
    {
        var canvasObject = new SceneObject("Caption Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 5;
        var top = new Vector2(0.5f, 1f);
        var topLeft = new Vector2(0f, 1f);

        var strip = new SceneObject("Scene Caption", canvasObject.Transform);
        var rect = strip.AddComponent<UiRect>();
        rect.SetAnchor(top);
        rect.Pivot = top;
        rect.SizeDelta = new Vector2(1500f, 128f);
        rect.AnchoredPosition = new Vector2(0f, -170f);
        var back = strip.AddComponent<UiImage>();
        back.Color = HudArt.Panel;
        back.CornerRadius = 18f;
        back.RaycastTarget = false;

        HudBuilder.Text("Scene Title", strip.Transform, topLeft, new Vector2(28f, -14f), new Vector2(1450f, 56f),
            title, 46f, HudArt.Gold, TextAlign.MiddleLeft, bold: true, pivot: topLeft);
        HudBuilder.Text("Scene Controls", strip.Transform, topLeft, new Vector2(28f, -70f), new Vector2(1450f, 44f),
            controls, 32f, HudArt.Text, TextAlign.MiddleLeft, pivot: topLeft);
        return canvas;
    }
}
