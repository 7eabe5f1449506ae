using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Driving;
using Laneshift.Game.Frontend;
using Laneshift.Game.Progress;
using Laneshift.Game.World;

namespace Laneshift.Game.Content;

/// <summary>
/// The front end (build index 0): the persistent services; the menu road with the stored car
/// driving on it and the camera following; the title, PLAY and THEMES, the music and effects
/// switches, the rate and more links and the exit popup on the back key.
/// </summary>
public static class FrontEndScene
{
    public const string RateUrl = "https://laneshift.game/rate";
    public const string MoreUrl = "https://laneshift.game/more";

    public static void Build(LoadedScene scene)
    {
        PersistentServices.Build();
        CitySky.Apply(fogStart: 35f, fogEnd: 120f, new Vector3(40f, -50f, 0f), Rgba.FromHex("#FFE8C8"));

        // The manager comes first: the road asks it for the car at its own first frame.
        var manager = new SceneObject("GameManager").AddComponent<GameManager>();
        var world = BuildWorld();
        manager.mainScreenWorld = world;
        BuildMenu(manager);
    }

    /// <summary>The road from the pool, the showcase set-up and the following camera, in the order their first frames need.</summary>
    private static SceneObject BuildWorld()
    {
        var world = new SceneObject("Main Screen World");
        var roadObject = new SceneObject("Menu Road", world.Transform);
        var pool = roadObject.AddComponent<ObjectPool>();
        pool.platformPrefab = MenuRoad.Piece();
        pool.poolSize = 7;
        var road = roadObject.AddComponent<PlatformManager>();
        road.objectPool = pool;
        road.platformLength = MenuRoad.PieceLength;
        road.selectedCars = CarCatalog.Shared.Roster;

        var showcase = new SceneObject("Menu Showcase", world.Transform).AddComponent<MenuShowcase>();
        showcase.road = road;

        var camera = CitySky.AddMainCamera(fieldOfView: 52f, farClip: 130f);
        camera.SceneObject.Transform.SetParent(world.Transform);
        var carAt = GameManager.CarPosition;
        camera.Transform.Position = carAt + new Vector3(-4.6f, 2.3f, -6.4f);
        camera.Transform.LookAt(carAt + new Vector3(0.9f, 0.6f, 5f), Vector3.UnitY);
        var follow = camera.SceneObject.AddComponent<followCameraOnlyZ>();
        follow.followSpeed = 4f;
        showcase.cameraFollow = follow;
        return world;
    }

    private static void BuildMenu(GameManager manager)
    {
        var canvasObject = new SceneObject("Menu Canvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;
        Widgets.Text("Title", root, new UiLayout(Anchors.Top, new Vector2(0f, -190f), new Vector2(1400f, 220f)),
            "LANESHIFT", 190f, HudArt.Gold, TextAlign.MiddleCenter, bold: true);
        Widgets.Text("Tagline", root, new UiLayout(Anchors.Top, new Vector2(0f, -335f), new Vector2(1400f, 80f)),
            "Weave through the traffic. Pass close. Don't crash.", 50f, HudArt.Text, TextAlign.MiddleCenter);

        // PLAY goes to the garage and THEMES to the theme screen, once the build has them.
        bool garage = SceneTable.Contains(SceneIndex.Garage);
        bool themes = SceneTable.Contains(SceneIndex.ThemeScreen);
        var big = new Vector2(440f, 150f);
        var play = Widgets.Button("PlayButton", root, new UiLayout(Anchors.Bottom, new Vector2(themes ? -250f : 0f, 170f), big),
            HudArt.Green, "PLAY", fontSize: 70f);
        int playScene = garage ? SceneIndex.Garage : SceneIndex.CityDriving;
        play.Button.OnClick.AddListener(() => manager.LoadNextScene(playScene));
        if (themes)
        {
            var theme = Widgets.Button("ThemesButton", root, new UiLayout(Anchors.Bottom, new Vector2(250f, 170f), big),
                HudArt.Purple, "THEMES", fontSize: 70f);
            theme.Button.OnClick.AddListener(() => manager.LoadNextScene(SceneIndex.ThemeScreen));
        }

        // The sound switches, bottom left: each is two buttons in one place, the "on" look and the "off" look.
        var size = new Vector2(300f, 110f);
        manager.bgBtnOn = Switch("MusicOnButton", root, new Vector2(40f, 170f), size, HudArt.Blue, "MUSIC ON", () => manager.onOfBackgrounsound(1));
        manager.bgBtnOff = Switch("MusicOffButton", root, new Vector2(40f, 170f), size, HudArt.Grey, "MUSIC OFF", () => manager.onOfBackgrounsound(0));
        manager.sfxBtnOn = Switch("SoundOnButton", root, new Vector2(40f, 40f), size, HudArt.Blue, "SOUND ON", () => manager.onOfSfx(1));
        manager.sfxBtnOff = Switch("SoundOffButton", root, new Vector2(40f, 40f), size, HudArt.Grey, "SOUND OFF", () => manager.onOfSfx(0));
        manager.bgBtnOff.SceneObject.SetActive(false);
        manager.sfxBtnOff.SceneObject.SetActive(false);

        // The links, bottom right.
        var rate = Widgets.Button("RateButton", root, UiLayout.Pinned(Anchors.BottomRight, new Vector2(-40f, 170f), size), HudArt.Gold, "RATE", fontSize: 48f);
        var more = Widgets.Button("MoreButton", root, UiLayout.Pinned(Anchors.BottomRight, new Vector2(-40f, 40f), size), HudArt.Accent, "MORE GAMES", fontSize: 44f);
        rate.Button.OnClick.AddListener(() => Link(manager, RateUrl));
        more.Button.OnClick.AddListener(() => Link(manager, MoreUrl));
        manager.rateBtn = rate.Button;
        manager.moreBtn = more.Button;

        var exit = MenuPopups.Exit(root);
        exit.Quit.OnClick.AddListener(manager.ExitMain);
        exit.Cancel.OnClick.AddListener(() => manager.ResumeBtnHome(exit.Popup));
        manager.Exitpopup = exit.Popup;

        canvasObject.AddComponent<UiFocusScope>().DefaultButton = play.Button;

        UiButton Switch(string name, Transform parent, Vector2 position, Vector2 buttonSize, Vector4 colour, string caption, Action toggle)
        {
            var b = Widgets.Button(name, parent, UiLayout.Pinned(Anchors.BottomLeft, position, buttonSize), colour, caption, fontSize: 44f);
            b.Button.OnClick.AddListener(() =>
            {
                AudioManager.PlayButtonClick();
                toggle();
            });
            return b.Button;
        }
    }

    private static void Link(GameManager manager, string url)
    {
        AudioManager.PlayButtonClick();
        manager.AddLinkOnButton(url);
    }
}
