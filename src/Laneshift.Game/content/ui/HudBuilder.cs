using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Tweening;
using Laneshift.Engine.UI;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;
using static Laneshift.Game.Content.Widgets;

namespace Laneshift.Game.Content;

/// <summary>
/// The run HUD of a driving scene: speed, distance and coin counters, the pause and head-light
/// buttons, the on-screen driving controls, and the pause, exit, first-run intro and game-over
/// popups with every button bound. Laid out on a 1920 x 1080 canvas.
/// </summary>
public static class HudBuilder
{
    /// <summary>Builds the HUD; the restart button reloads <paramref name="restartScene"/>.</summary>
    public static UiController_PlayArea Build(int restartScene)
    {
        var canvasObject = new SceneObject("HUD Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 0;
        var root = canvasObject.Transform;
        var hud = canvasObject.AddComponent<UiController_PlayArea>();

        var pauseButton = BuildTopBar(root, hud);
        var controls = BuildControls(root, hud);
        canvasObject.AddComponent(controls);

        // Later popups draw over earlier ones: the first-run intro can come up over the game over.
        hud.gameOver = BuildGameOverPopup(root, hud, restartScene);
        var pause = BuildPausePopup(root, hud);
        hud.Exitpopup = BuildExitPopup(root, hud);
        hud.IntroMessage = BuildIntroPopup(root, hud);

        // The pause button opens the popup, which is built later so that it draws on top.
        pauseButton.OnClick.AddListener(() => hud.PauseScreen(pause));
        var keys = canvasObject.AddComponent<PauseKeys>();
        keys.hud = hud;
        keys.pauseBtn = pauseButton;
        keys.pausePopup = pause.GetComponent<UiFocusScope>();
        return hud;
    }

    /// <summary>
    /// The floating "+100" of a near-miss bonus: a canvas of its own (so a copy can stand at the
    /// root of the scene) with a <see cref="CoinTxtAnim"/> on its root.
    /// </summary>
    public static Template CoinBonusText() => new("Coin Bonus Text", () =>
    {
        var rootObject = new SceneObject("Coin Bonus Text");
        var canvas = rootObject.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var label = Text("Bonus", rootObject.Transform, UiLayout.Centred(new Vector2(500f, 110f), new Vector2(0f, 120f)),
            "+100", 88f, HudArt.Gold, TextAlign.MiddleCenter, bold: true);
        var anim = rootObject.AddComponent<CoinTxtAnim>();
        anim.text = label;
        return rootObject;
    });

    // ---------- the bar at the top ----------

    private static UiButton BuildTopBar(Transform root, UiController_PlayArea hud)
    {
        var speed = Panel("SpeedPanel", root, UiLayout.Pinned(Anchors.TopLeft, new Vector2(40f, -36f), new Vector2(330f, 136f)), HudArt.Panel, 30f);
        Text("SpeedCaption", speed.Transform, UiLayout.Pinned(Anchors.TopLeft, new Vector2(26f, -12f), new Vector2(280f, 40f)), "SPEED", 30f, HudArt.Accent, TextAlign.UpperLeft, bold: true);
        hud.speedTxt = Text("Speed", speed.Transform, UiLayout.Pinned(Anchors.BottomLeft, new Vector2(26f, 14f), new Vector2(290f, 76f)), "0 km/h", 60f, HudArt.Text, TextAlign.LowerLeft, bold: true);

        var distance = Panel("DistancePanel", root, UiLayout.Pinned(Anchors.Top, new Vector2(0f, -36f), new Vector2(380f, 136f)), HudArt.Panel, 30f);
        Text("DistanceCaption", distance.Transform, UiLayout.Pinned(Anchors.Top, new Vector2(0f, -12f), new Vector2(340f, 40f)), "DISTANCE", 30f, HudArt.Accent, TextAlign.UpperCenter, bold: true);
        hud.Distancetxt = Text("Distance", distance.Transform, UiLayout.Pinned(Anchors.Bottom, new Vector2(0f, 14f), new Vector2(340f, 76f)), "0 m", 60f, HudArt.Text, TextAlign.LowerCenter, bold: true);

        // Wide enough for a ten-digit total beside the coin.
        var coins = Panel("CoinPanel", root, UiLayout.Pinned(Anchors.TopRight, new Vector2(-196f, -36f), new Vector2(460f, 136f)), HudArt.Panel, 30f);
        Icon("CoinIcon", coins.Transform, UiLayout.Pinned(Anchors.Left, new Vector2(20f, 0f), new Vector2(92f, 92f)), HudArt.Coin);
        hud.CoinText = Text("Coins", coins.Transform, UiLayout.Pinned(Anchors.Right, new Vector2(-24f, 0f), new Vector2(312f, 80f)), "0", 60f, HudArt.Gold, TextAlign.MiddleRight, bold: true);

        var pause = Button("PauseButton", root, UiLayout.Pinned(Anchors.TopRight, new Vector2(-40f, -36f), new Vector2(136f, 136f)), HudArt.Blue, null);
        Icon("PauseIcon", pause.Face, UiLayout.Centred(new Vector2(84f, 84f)), HudArt.Pause);
        return pause.Button;
    }

    // ---------- the driving controls ----------

    private static TouchControls BuildControls(Transform root, UiController_PlayArea hud)
    {
        var controls = DrivingControls(root);
        var light = Button("HeadLightButton", root, UiLayout.Pinned(Anchors.BottomRight, new Vector2(-476f, 46f), new Vector2(160f, 160f)), HudArt.Gold, null, radius: 80f);
        Icon("HeadLightIcon", light.Face, UiLayout.Centred(new Vector2(100f, 100f)), HudArt.HeadLight);
        light.Button.OnClick.AddListener(hud.CheckDipper);
        controls.dipperBtn = light.Button;
        return controls;
    }

    /// <summary>
    /// The on-screen driving controls in one row along the bottom edge, so the car above them
    /// stays in sight in every lane: the steering arrows bottom left (unless
    /// <paramref name="steering"/> is false), the GAS pedal bottom right and the BRAKE pedal beside
    /// it (unless <paramref name="brake"/> is false). The caller adds the returned component.
    /// </summary>
    public static TouchControls DrivingControls(Transform root, bool steering = true, bool brake = true)
    {
        var controls = new TouchControls();
        if (steering)
        {
            var left = Button("LeftButton", root, UiLayout.Pinned(Anchors.BottomLeft, new Vector2(36f, 36f), new Vector2(180f, 180f)), HudArt.Control, null, radius: 90f);
            Icon("LeftIcon", left.Face, UiLayout.Centred(new Vector2(100f, 100f)), HudArt.ArrowLeft);
            var right = Button("RightButton", root, UiLayout.Pinned(Anchors.BottomLeft, new Vector2(236f, 36f), new Vector2(180f, 180f)), HudArt.Control, null, radius: 90f);
            Icon("RightIcon", right.Face, UiLayout.Centred(new Vector2(100f, 100f)), HudArt.ArrowRight);
            controls.leftBtn = left.Button;
            controls.rightBtn = right.Button;
        }
        controls.gasBtn = Button("GasButton", root, UiLayout.Pinned(Anchors.BottomRight, new Vector2(-36f, 36f), new Vector2(200f, 180f)), HudArt.Green, "GAS", fontSize: 50f).Button;
        if (brake)
            controls.brakeBtn = Button("BrakeButton", root, UiLayout.Pinned(Anchors.BottomRight, new Vector2(-256f, 36f), new Vector2(200f, 180f)), HudArt.Red, "BRAKE", fontSize: 46f).Button;
        return controls;
    }

    // ---------- popups ----------

    private static SceneObject BuildPausePopup(Transform root, UiController_PlayArea hud)
    {
        var popup = Overlay("PausePopup", root);
        var panel = PopupPanel("PausePanel", popup.Transform, new Vector2(860f, 600f));
        Text("PauseTitle", panel, UiLayout.Pinned(Anchors.Top, new Vector2(0f, -60f), new Vector2(760f, 120f)), "PAUSED", 96f, HudArt.Accent, TextAlign.MiddleCenter, bold: true);
        var resume = Button("ResumeButton", panel, UiLayout.Centred(new Vector2(460f, 130f), new Vector2(0f, -20f)), HudArt.Green, "RESUME");
        var home = Button("PauseHomeButton", panel, UiLayout.Centred(new Vector2(460f, 130f), new Vector2(0f, -180f)), HudArt.Blue, "HOME");
        resume.Button.OnClick.AddListener(() => hud.ResumeBtn(popup));
        home.Button.OnClick.AddListener(() =>
        {
            // The pause turned the music down; give it back its volume before leaving.
            var audio = AudioManager.Instance;
            if (audio != null) audio.VolumeUp(audio.musicSource);
            hud.GameOverBtn(SceneIndex.FrontEnd);
        });
        var keys = popup.AddComponent<UiFocusScope>();
        keys.DefaultButton = keys.CancelButton = resume.Button;
        popup.SetActive(false);
        return popup;
    }

    /// <summary>The menus' exit popup: QUIT quits, CANCEL resumes the run.</summary>
    private static SceneObject BuildExitPopup(Transform root, UiController_PlayArea hud)
    {
        var exit = MenuPopups.Exit(root);
        exit.Quit.OnClick.AddListener(App.Quit);
        exit.Cancel.OnClick.AddListener(() => hud.ResumeBtn(exit.Popup));
        return exit.Popup;
    }

    private static SceneObject BuildIntroPopup(Transform root, UiController_PlayArea hud)
    {
        var popup = Overlay("IntroPopup", root);
        var panel = PopupPanel("IntroPanel", popup.Transform, new Vector2(1240f, 760f));
        Text("IntroTitle", panel, UiLayout.Pinned(Anchors.Top, new Vector2(0f, -50f), new Vector2(1100f, 110f)), "HOW TO DRIVE", 86f, HudArt.Accent, TextAlign.MiddleCenter, bold: true);
        var body = Text("IntroText", panel, UiLayout.Centred(new Vector2(1080f, 360f), new Vector2(0f, 40f)),
            "Hold <b>W</b> to speed up. Steer with <b>A</b> and <b>D</b> or the arrow buttons. Brake with <b>S</b>, <b>Space</b>, the right mouse button or the <b>BRAKE</b> pedal. " +
            "Flash your head lights with <b>F</b> or the lamp button to clear the lane ahead.\n\n" +
            "Pass close by traffic at <color=#FFC53D><b>85 km/h</b></color> or more to earn <color=#FFC53D><b>100 coins</b></color>. Don't hit anyone!",
            40f, HudArt.Text, TextAlign.MiddleCenter);
        body.Wrap = true;
        var close = Button("IntroCloseButton", panel, UiLayout.Pinned(Anchors.Bottom, new Vector2(0f, 60f), new Vector2(440f, 130f)), HudArt.Green, "LET'S GO!");
        hud.closeBtn = close.Button;
        var keys = popup.AddComponent<UiFocusScope>();
        keys.DefaultButton = keys.CancelButton = close.Button;
        popup.SetActive(false);
        return popup;
    }

    private static SceneObject BuildGameOverPopup(Transform root, UiController_PlayArea hud, int restartScene)
    {
        var popup = Overlay("GameOverPopup", root);
        // The panel holds the heading, the score rows and the end buttons' row, which the reveal
        // brings up to y -420 (buttons 120 high): its lower edge runs 40 below that row.
        PopupPanel("GameOverPanel", popup.Transform, new Vector2(1600f, 850f), new Vector2(0f, -95f));

        // Heading and score rows slide in from off screen; their parent sits in the upper half.
        var content = Rect("GameOverContent", popup.Transform, UiLayout.Centred(new Vector2(1400f, 400f), new Vector2(0f, 120f)));

        hud.YourText = Text("GameOverHeading", content.Transform, UiLayout.Centred(new Vector2(1200f, 130f), new Vector2(0f, 760f)),
            "GAME OVER", 112f, HudArt.Accent, TextAlign.MiddleCenter, bold: true);

        var rows = new (string Name, string Caption)[]
        {
            ("ScoreRow", "SCORE"), ("BestRow", "BEST"), ("RunCoinsRow", "COINS THIS RUN"), ("TotalRow", "TOTAL COINS"),
        };
        var labels = new Label[rows.Length];
        var values = new Label[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // A row holds its caption on the left and, clear of it, a value of up to ten digits on the right.
            labels[i] = Text(rows[i].Name, content.Transform, new UiLayout(Anchors.Centre, new Vector2(1400f, -40f - 92f * i), new Vector2(900f, 84f), Anchors.Left),
                rows[i].Caption, 50f, HudArt.Caption, TextAlign.MiddleLeft, bold: true);
            values[i] = Text(rows[i].Name + "Value", labels[i].Transform, UiLayout.Pinned(Anchors.Right, Vector2.Zero, new Vector2(400f, 84f)),
                "0", 62f, i >= 2 ? HudArt.Gold : HudArt.Text, TextAlign.MiddleRight, bold: true);
        }
        hud.gameOverTxt = labels;
        hud.CurrenScoreTxt = values[0];
        hud.HighScoreTxt = values[1];
        hud.CoinCollecteTxt = values[2];
        hud.YourFinalTxt = values[3];
        var totalIcon = Icon("TotalCoinIcon", labels[3].Transform, new UiLayout(Anchors.Right, new Vector2(20f, 0f), new Vector2(76f, 76f), Anchors.Left), HudArt.Coin);

        // The end buttons wait below the screen until the reveal brings them up.
        var belowScreen = UiLayout.Centred(new Vector2(300f, 120f), new Vector2(0f, -1000f));
        var restart = Button("RestartButton", popup.Transform, belowScreen, HudArt.Green, "RESTART");
        var garage = Button("GarageButton", popup.Transform, belowScreen, HudArt.Purple, "GARAGE");
        var home = Button("HomeButton", popup.Transform, belowScreen, HudArt.Blue, "HOME");
        var reward = Button("RewardButton", popup.Transform, belowScreen, HudArt.Gold, null);
        Icon("RewardIcon", reward.Face, UiLayout.Pinned(Anchors.Left, new Vector2(22f, 0f), new Vector2(78f, 78f)), HudArt.Video);
        Text("Caption", reward.Face, UiLayout.Pinned(Anchors.Right, new Vector2(-18f, 0f), new Vector2(180f, 120f)),
            "x2\nCOINS", 40f, HudArt.Ink, TextAlign.MiddleCenter, bold: true).ShadowColor = Vector4.Zero;
        restart.Button.OnClick.AddListener(() => hud.RestartBtnWithAds(restartScene));
        garage.Button.OnClick.AddListener(() => hud.GameOverBtn(SceneIndex.Garage));
        home.Button.OnClick.AddListener(() => hud.GameOverBtn(SceneIndex.FrontEnd));
        reward.Button.OnClick.AddListener(hud.ShowCoinrewards);
        hud.restartBtn = restart.Button;
        hud.GarageBtn = garage.Button;
        // Greyed out while the build has no garage scene, rather than a button that does nothing.
        garage.Button.Interactable = SceneTable.Contains(SceneIndex.Garage);
        hud.HomeBtn = home.Button;
        hud.AddBtn = reward.Button;

        var origin = Rect("RewardCoinOrigin", reward.Button.Transform, UiLayout.Centred(new Vector2(10f, 10f)));
        hud.coinInitialPosition = origin.SceneObject;

        // The flying coins draw over everything else of the popup.
        var flight = new SceneObject("CoinFlight", popup.Transform);
        flight.AddComponent<UiRect>().Stretch();
        var manager = flight.AddComponent<CoinsManager>();
        manager.coinUIText = hud.CoinText;
        manager.animatedCoinPrefab = FlyingCoin();
        manager.target = totalIcon.Transform;
        manager.maxCoins = 7;
        manager.minAnimDuration = 0.45f;
        manager.maxAnimDuration = 0.9f;
        manager.easeType = Ease.InOutSine;
        manager.spread = 140f;
        manager.inititalPos = origin.SceneObject;
        manager.objParent = flight;
        hud.coinsManager = manager;

        popup.AddComponent<UiFocusScope>().DefaultButton = restart.Button;
        popup.SetActive(false);
        return popup;
    }

    private static Template FlyingCoin() => new("Flying Coin", () =>
    {
        var coin = new SceneObject("Flying Coin");
        var rect = coin.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(72f, 72f);
        var image = coin.AddComponent<UiImage>();
        image.Sprite = HudArt.Coin;
        image.RaycastTarget = false;
        return coin;
    });
}
