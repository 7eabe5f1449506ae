using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Tweening;
using Laneshift.Engine.UI;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Content;

/// <summary>
/// The run HUD of a driving scene: speed, distance and coin counters, the pause and head-light
/// buttons, the on-screen driving controls, and the pause, exit, first-run intro and game-over
/// popups with every button bound. Laid out on a 1920 x 1080 canvas.
/// </summary>
public static class HudBuilder
{
    public const int FrontEndScene = 0;
    public const int GarageScene = 1;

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
        var label = Text("Bonus", rootObject.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(500f, 110f),
            "+100", 88f, HudArt.Gold, TextAlign.MiddleCenter, bold: true);
        var anim = rootObject.AddComponent<CoinTxtAnim>();
        anim.text = label;
        return rootObject;
    });

    // ---------- the bar at the top ----------

    private static UiButton BuildTopBar(Transform root, UiController_PlayArea hud)
    {
        var speed = Panel("SpeedPanel", root, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -36f), new Vector2(330f, 136f), HudArt.Panel, 30f);
        Text("SpeedCaption", speed.Transform, new Vector2(0f, 1f), new Vector2(26f, -12f), new Vector2(280f, 40f), "SPEED", 30f, HudArt.Accent, TextAlign.UpperLeft, bold: true, pivot: new Vector2(0f, 1f));
        hud.speedTxt = Text("Speed", speed.Transform, new Vector2(0f, 0f), new Vector2(26f, 14f), new Vector2(290f, 76f), "0 km/h", 60f, HudArt.Text, TextAlign.LowerLeft, bold: true, pivot: Vector2.Zero);

        var distance = Panel("DistancePanel", root, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(380f, 136f), HudArt.Panel, 30f);
        Text("DistanceCaption", distance.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(340f, 40f), "DISTANCE", 30f, HudArt.Accent, TextAlign.UpperCenter, bold: true, pivot: new Vector2(0.5f, 1f));
        hud.Distancetxt = Text("Distance", distance.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(340f, 76f), "0 m", 60f, HudArt.Text, TextAlign.LowerCenter, bold: true, pivot: new Vector2(0.5f, 0f));

        var coins = Panel("CoinPanel", root, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-196f, -36f), new Vector2(320f, 136f), HudArt.Panel, 30f);
        Icon("CoinIcon", coins.Transform, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(92f, 92f), HudArt.Coin, pivot: new Vector2(0f, 0.5f));
        hud.CoinText = Text("Coins", coins.Transform, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(190f, 80f), "0", 60f, HudArt.Gold, TextAlign.MiddleRight, bold: true, pivot: new Vector2(1f, 0.5f));

        var pause = Button("PauseButton", root, new Vector2(1f, 1f), new Vector2(-40f, -36f), new Vector2(136f, 136f), HudArt.Blue, null, pivot: new Vector2(1f, 1f));
        Icon("PauseIcon", pause.Face, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84f, 84f), HudArt.Pause);
        return pause.Button;
    }

    // ---------- the driving controls ----------

    private static TouchControls BuildControls(Transform root, UiController_PlayArea hud)
    {
        var controls = new TouchControls();

        var left = Button("LeftButton", root, Vector2.Zero, new Vector2(40f, 40f), new Vector2(220f, 220f), HudArt.Control, null, pivot: Vector2.Zero, radius: 110f);
        Icon("LeftIcon", left.Face, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f), HudArt.ArrowLeft);
        var right = Button("RightButton", root, Vector2.Zero, new Vector2(290f, 40f), new Vector2(220f, 220f), HudArt.Control, null, pivot: Vector2.Zero, radius: 110f);
        Icon("RightIcon", right.Face, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f), HudArt.ArrowRight);

        var gas = Button("GasButton", root, new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(250f, 220f), HudArt.Green, "GAS", pivot: new Vector2(1f, 0f), fontSize: 56f);
        var brake = Button("BrakeButton", root, new Vector2(1f, 0f), new Vector2(-320f, 40f), new Vector2(250f, 220f), HudArt.Red, "BRAKE", pivot: new Vector2(1f, 0f), fontSize: 56f);
        var light = Button("HeadLightButton", root, new Vector2(1f, 0f), new Vector2(-345f, 285f), new Vector2(200f, 200f), HudArt.Gold, null, pivot: new Vector2(1f, 0f), radius: 100f);
        Icon("HeadLightIcon", light.Face, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(124f, 124f), HudArt.HeadLight);
        light.Button.OnClick.AddListener(hud.CheckDipper);

        controls.leftBtn = left.Button;
        controls.rightBtn = right.Button;
        controls.gasBtn = gas.Button;
        controls.brakeBtn = brake.Button;
        controls.dipperBtn = light.Button;
        return controls;
    }

    // ---------- popups ----------

    private static SceneObject BuildPausePopup(Transform root, UiController_PlayArea hud)
    {
        var popup = Overlay("PausePopup", root);
        var panel = PopupPanel("PausePanel", popup.Transform, new Vector2(860f, 600f));
        Text("PauseTitle", panel, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(760f, 120f), "PAUSED", 96f, HudArt.Accent, TextAlign.MiddleCenter, bold: true, pivot: new Vector2(0.5f, 1f));
        var resume = Button("ResumeButton", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(460f, 130f), HudArt.Green, "RESUME");
        var home = Button("PauseHomeButton", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, -180f), new Vector2(460f, 130f), HudArt.Blue, "HOME");
        resume.Button.OnClick.AddListener(() => hud.ResumeBtn(popup));
        home.Button.OnClick.AddListener(() =>
        {
            // The pause turned the music down; give it back its volume before leaving.
            var audio = AudioManager.Instance;
            if (audio != null) audio.VolumeUp(audio.musicSource);
            hud.GameOverBtn(FrontEndScene);
        });
        popup.SetActive(false);
        return popup;
    }

    private static SceneObject BuildExitPopup(Transform root, UiController_PlayArea hud)
    {
        var popup = Overlay("ExitPopup", root);
        var panel = PopupPanel("ExitPanel", popup.Transform, new Vector2(920f, 560f));
        Text("ExitTitle", panel, new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(820f, 110f), "QUIT GAME?", 84f, HudArt.Accent, TextAlign.MiddleCenter, bold: true, pivot: new Vector2(0.5f, 1f));
        Text("ExitMessage", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(800f, 90f), "Do you really want to leave the road?", 42f, HudArt.Text, TextAlign.MiddleCenter);
        var quit = Button("QuitButton", panel, new Vector2(0.5f, 0.5f), new Vector2(-200f, -150f), new Vector2(340f, 130f), HudArt.Red, "QUIT");
        var cancel = Button("CancelButton", panel, new Vector2(0.5f, 0.5f), new Vector2(200f, -150f), new Vector2(340f, 130f), HudArt.Blue, "CANCEL");
        quit.Button.OnClick.AddListener(App.Quit);
        cancel.Button.OnClick.AddListener(() => hud.ResumeBtn(popup));
        popup.SetActive(false);
        return popup;
    }

    private static SceneObject BuildIntroPopup(Transform root, UiController_PlayArea hud)
    {
        var popup = Overlay("IntroPopup", root);
        var panel = PopupPanel("IntroPanel", popup.Transform, new Vector2(1240f, 760f));
        Text("IntroTitle", panel, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(1100f, 110f), "HOW TO DRIVE", 86f, HudArt.Accent, TextAlign.MiddleCenter, bold: true, pivot: new Vector2(0.5f, 1f));
        var body = Text("IntroText", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1080f, 360f),
            "Hold <b>W</b> to speed up. Steer with <b>A</b> and <b>D</b> or the arrow buttons. Brake with <b>S</b>, <b>Space</b>, the right mouse button or the <b>BRAKE</b> pedal. " +
            "Flash your head lights with <b>F</b> or the lamp button to clear the lane ahead.\n\n" +
            "Pass close by traffic at <color=#FFC53D><b>85 km/h</b></color> or more to earn <color=#FFC53D><b>100 coins</b></color>. Don't hit anyone!",
            40f, HudArt.Text, TextAlign.MiddleCenter);
        body.Wrap = true;
        var close = Button("IntroCloseButton", panel, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(440f, 130f), HudArt.Green, "LET'S GO!", pivot: new Vector2(0.5f, 0f));
        hud.closeBtn = close.Button;
        popup.SetActive(false);
        return popup;
    }

    private static SceneObject BuildGameOverPopup(Transform root, UiController_PlayArea hud, int restartScene)
    {
        var popup = Overlay("GameOverPopup", root);
        PopupPanel("GameOverPanel", popup.Transform, new Vector2(1600f, 900f), new Vector2(0f, -20f));

        // Heading and score rows slide in from off screen; their parent sits in the upper half.
        var content = new SceneObject("GameOverContent", popup.Transform).AddComponent<UiRect>();
        content.SizeDelta = new Vector2(1400f, 400f);
        content.AnchoredPosition = new Vector2(0f, 200f);

        hud.YourText = Text("GameOverHeading", content.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 760f), new Vector2(1200f, 130f),
            "GAME OVER", 112f, HudArt.Accent, TextAlign.MiddleCenter, bold: true);

        var rows = new (string Name, string Caption)[]
        {
            ("ScoreRow", "SCORE"), ("BestRow", "BEST"), ("RunCoinsRow", "COINS THIS RUN"), ("TotalRow", "TOTAL COINS"),
        };
        var labels = new Label[rows.Length];
        var values = new Label[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            labels[i] = Text(rows[i].Name, content.Transform, new Vector2(0.5f, 0.5f), new Vector2(1400f, -40f - 92f * i), new Vector2(650f, 84f),
                rows[i].Caption, 50f, HudArt.Caption, TextAlign.MiddleLeft, bold: true, pivot: new Vector2(0f, 0.5f));
            values[i] = Text(rows[i].Name + "Value", labels[i].Transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(320f, 84f),
                "0", 62f, i >= 2 ? HudArt.Gold : HudArt.Text, TextAlign.MiddleRight, bold: true, pivot: new Vector2(1f, 0.5f));
        }
        hud.gameOverTxt = labels;
        hud.CurrenScoreTxt = values[0];
        hud.HighScoreTxt = values[1];
        hud.CoinCollecteTxt = values[2];
        hud.YourFinalTxt = values[3];
        var totalIcon = Icon("TotalCoinIcon", labels[3].Transform, new Vector2(1f, 0.5f), new Vector2(20f, 0f), new Vector2(76f, 76f), HudArt.Coin, pivot: new Vector2(0f, 0.5f));

        // The end buttons wait below the screen until the reveal brings them up.
        var start = new Vector2(0f, -1000f);
        var buttonSize = new Vector2(300f, 140f);
        var restart = Button("RestartButton", popup.Transform, new Vector2(0.5f, 0.5f), start, buttonSize, HudArt.Green, "RESTART");
        var garage = Button("GarageButton", popup.Transform, new Vector2(0.5f, 0.5f), start, buttonSize, HudArt.Purple, "GARAGE");
        var home = Button("HomeButton", popup.Transform, new Vector2(0.5f, 0.5f), start, buttonSize, HudArt.Blue, "HOME");
        var reward = Button("RewardButton", popup.Transform, new Vector2(0.5f, 0.5f), start, buttonSize, HudArt.Gold, null);
        Icon("RewardIcon", reward.Face, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(78f, 78f), HudArt.Video, pivot: new Vector2(0f, 0.5f));
        Text("Caption", reward.Face, new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(180f, 120f),
            "x2\nCOINS", 40f, HudArt.Ink, TextAlign.MiddleCenter, bold: true, pivot: new Vector2(1f, 0.5f)).ShadowColor = Vector4.Zero;
        restart.Button.OnClick.AddListener(() => hud.RestartBtnWithAds(restartScene));
        garage.Button.OnClick.AddListener(() => hud.GameOverBtn(GarageScene));
        home.Button.OnClick.AddListener(() => hud.GameOverBtn(FrontEndScene));
        reward.Button.OnClick.AddListener(hud.ShowCoinrewards);
        hud.restartBtn = restart.Button;
        hud.GarageBtn = garage.Button;
        // Greyed out while the build has no garage scene, rather than a button that does nothing.
        garage.Button.Interactable = SceneManager.Current?.IsRegistered(GarageScene) ?? false;
        hud.HomeBtn = home.Button;
        hud.AddBtn = reward.Button;

        var origin = new SceneObject("RewardCoinOrigin", reward.Button.Transform).AddComponent<UiRect>();
        origin.SizeDelta = new Vector2(10f, 10f);
        origin.AnchoredPosition = Vector2.Zero;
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

    // ---------- pieces ----------

    internal readonly record struct ButtonParts(UiButton Button, Transform Face);

    private static SceneObject Overlay(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        var dim = o.AddComponent<UiImage>();
        dim.Color = HudArt.Dim;
        return o;
    }

    private static Transform PopupPanel(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var edge = Panel(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size + new Vector2(16f, 16f), HudArt.PopupEdge, 52f);
        var inner = Panel(name + "Inner", edge.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size, HudArt.PopupPanel, 46f);
        return inner.Transform;
    }

    private static UiImage Panel(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Vector4 color, float radius)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UiRect>();
        rect.SetAnchor(anchor);
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var image = o.AddComponent<UiImage>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    internal static Label Text(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize, Vector4 color, TextAlign align, bool bold = false, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UiRect>();
        rect.SetAnchor(anchor);
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        label.ShadowColor = HudArt.Shadow;
        return label;
    }

    private static UiImage Icon(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite sprite, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UiRect>();
        rect.SetAnchor(anchor);
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var image = o.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A raised button: a darker lip under a face that carries the caption; the face shows the button's state.</summary>
    internal static ButtonParts Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector4 color,
        string? caption, Vector2? pivot = null, float radius = 34f, float fontSize = 52f)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UiRect>();
        rect.SetAnchor(anchor);
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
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
        button.DisabledTint = new Vector4(0.55f, 0.55f, 0.6f, 1f);
        if (caption is not null)
        {
            var label = Text("Caption", faceObject.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(24f, 10f),
                caption, fontSize, HudArt.Text, TextAlign.MiddleCenter, bold: true);
            label.ShadowColor = HudArt.Shadow;
        }
        return new ButtonParts(button, faceObject.Transform);
    }

    private static Vector4 Darker(Vector4 c) => new(c.X * 0.62f, c.Y * 0.62f, c.Z * 0.62f, MathF.Max(c.W, 0.9f));
}
