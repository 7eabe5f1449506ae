using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Prototypes;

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
        AddCaption(Title, Controls).SceneObject.AddComponent<CloseOnBackKey>();
    }

    /// <summary>
    /// A dark strip across the top with the title on one line and the controls under it, low
    /// enough to clear the run HUD's top row where a scene carries it.
    /// </summary>
    public static Canvas AddCaption(string title, string controls)
    {
        var canvasObject = new SceneObject("Caption Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = -1; // under the HUD and its popups where a scene carries them
        var strip = Widgets.Panel("Scene Caption", canvasObject.Transform,
            UiLayout.Pinned(Anchors.Top, new Vector2(0f, -192f), new Vector2(1500f, 128f)), HudArt.Panel, 18f);
        strip.RaycastTarget = false;
        Widgets.Text("Scene Title", strip.Transform, UiLayout.Pinned(Anchors.TopLeft, new Vector2(28f, -14f), new Vector2(1450f, 56f)),
            title, 46f, HudArt.Gold, TextAlign.MiddleLeft, bold: true);
        Widgets.Text("Scene Controls", strip.Transform, UiLayout.Pinned(Anchors.TopLeft, new Vector2(28f, -70f), new Vector2(1450f, 44f)),
            controls, 32f, HudArt.Text, TextAlign.MiddleLeft);
        return canvas;
    }
}
