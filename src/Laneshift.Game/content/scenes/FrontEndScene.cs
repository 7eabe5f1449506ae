using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Content;

/// <summary>The front end (build index 0): the persistent services, the city road with the first car of the roster, the title and a DRIVE button.</summary>
public static class FrontEndScene
{
    public static void Build(LoadedScene scene)
    {
        PersistentServices.Build();
        BuildBackdrop();
        BuildTitle();
    }

    /// <summary>A stretch of the city road in the evening haze with the first car of the roster parked on it.</summary>
    private static void BuildBackdrop()
    {
        CitySky.Apply(fogStart: 30f, fogEnd: 150f, new Vector3(40f, -50f, 0f), Rgba.FromHex("#FFE8C8"));
        var cameraObject = CitySky.AddMainCamera(fieldOfView: 55f, farClip: 170f).SceneObject;
        cameraObject.Transform.Position = new Vector3(-4.2f, 2.1f, -5.8f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.2f, 4f), Vector3.UnitY);

        CityRoad.BuildPiece("Menu Road", RoadLayout.PieceLength * 0.5f - 40f, seed: 5);
        var showcase = CarCatalog.Shared.Roster.cars[0].selectCar;
        if (showcase is not null) SceneObject.Instantiate(showcase, new Vector3(0f, 0f, 0f), MathX.Euler(0f, 210f, 0f));
    }

    /// <summary>The game's name over the road, with a line under it.</summary>
    private static void BuildTitle()
    {
        var canvasObject = new SceneObject("Title Canvas");
        canvasObject.AddComponent<Canvas>();
        Widgets.Text("Title", canvasObject.Transform, new UiLayout(Anchors.Top, new Vector2(0f, -230f), new Vector2(1400f, 220f)),
            "LANESHIFT", 190f, HudArt.Gold, TextAlign.MiddleCenter, bold: true);
        Widgets.Text("Tagline", canvasObject.Transform, new UiLayout(Anchors.Top, new Vector2(0f, -380f), new Vector2(1400f, 90f)),
            "Weave through the traffic. Pass close. Don't crash.", 54f, HudArt.Text, TextAlign.MiddleCenter);
        var drive = Widgets.Button("DriveButton", canvasObject.Transform, new UiLayout(Anchors.Bottom, new Vector2(0f, 170f), new Vector2(460f, 150f)),
            HudArt.Green, "DRIVE", fontSize: 70f);
        drive.Button.OnClick.AddListener(() =>
        {
            var audio = AudioManager.Instance;
            if (audio != null) audio.Playsfx(audio.ButtonClick, 0.4f);
            SceneManager.Current?.Load(SceneIndex.CityDriving);
        });
    }
}
