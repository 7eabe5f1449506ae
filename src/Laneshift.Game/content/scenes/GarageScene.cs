using System.Numerics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Frontend;
using Laneshift.Game.Garage;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Content;

/// <summary>
/// The garage (build index 1): the roster's display models on a turntable that the player turns by
/// dragging, next and previous, the COLOR, WHEEL, CUSTOMISE and STICKER tabs with their item cells,
/// stat bars and upgrade pack, the coin total, the buy popup, the short-coins panel, the message
/// and exit popups, DRIVE and BACK. Laid out on a 1920 x 1080 canvas.
/// </summary>
public static class GarageScene
{
    /// <summary>Turn of the shown car, degrees per pixel of drag: a drag across half a 1280-wide window turns it about half round.</summary>
    public const float TurnSpeed = 0.3f;

    /// <summary>
    /// Sets both the grid's cell size and each cell's own rectangle, so the two agree. The inner
    /// button and the lock panel are derived from it too.
    /// </summary>
    private static readonly Vector2 CellSize = new(150f, 150f);
    private static readonly Vector2 CellSpacing = new(18f, 18f);

    /// <summary>
    /// Runs once per scene load, and its order matters: the panel builders take the garage and shop
    /// components as arguments and fill their fields, so both must exist before the first of them
    /// is called.
    /// </summary>
    public static void Build(LoadedScene scene)
    {
        var catalog = CarCatalog.Shared;
        var parentObj = BuildShowroom();

        var canvasObject = new SceneObject("Garage Canvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        var garage = new SceneObject("Garage").AddComponent<Carselection>();
        garage.ParentObj = parentObj;
        garage.select_cars = catalog.Roster;
        garage.somasterList = catalog.Items;
        var shop = new SceneObject("Item Shop").AddComponent<CarSelectionManager>();
        shop.masterSelection = catalog.Items;
        shop.select_cars = catalog.Roster;

        BuildTopBar(root, garage);
        BuildPaging(root, garage);
        BuildTabs(root, garage, shop);
        var drive = Widgets.Button("DriveButton", root, UiLayout.Pinned(Anchors.BottomRight, new Vector2(-40f, 40f), new Vector2(440f, 140f)),
            HudArt.Green, "DRIVE", fontSize: 66f);
        drive.Button.OnClick.AddListener(garage.selectBtn);
        // The button is stored as well as listened to, so the garage component can reach it later;
        // the click itself goes through the listener above.
        garage.selectApplyBtn = drive.Button;

        // The keyboard starts on DRIVE; popups last, so that they draw over the screen.
        canvasObject.AddComponent<UiFocusScope>().DefaultButton = drive.Button;
        garage.cancelPop = BuildShortCoinsPanel(root);
        var popups = MenuPopups.AddPopupManager(root);
        WireBuyPopup(popups.Buy, garage, shop);
    }

    // ---------- the showroom ----------

    /// <summary>Camera, light, the turntable and the parent of the display models (which a drag spins on the turntable).</summary>
    private static SceneObject BuildShowroom()
    {
        RenderSettings.BackgroundColor = Rgba.FromHex("#1A2440");
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = Rgba.FromHex("#1A2440");
        RenderSettings.FogStart = 18f;
        RenderSettings.FogEnd = 60f;
        var sun = new SceneObject("Key Light");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = Rgba.FromHex("#FFF4E6");
        light.Intensity = 1.1f;

        var camera = CitySky.AddMainCamera(fieldOfView: 40f, farClip: 80f).SceneObject;
        camera.Transform.Position = new Vector3(-1.4f, 2.8f, 9.8f);
        camera.Transform.LookAt(new Vector3(-2.5f, 0.45f, 0f), Vector3.UnitY);

        var floor = new SceneObject("Turntable");
        floor.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cylinder(3.6f, 0.12f, 48, Axis.Y);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material("turntable", Rgba.FromHex("#2B3553"));
        floor.Transform.Position = new Vector3(0f, -0.07f, 0f);
        var ring = new SceneObject("Turntable Ring");
        ring.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cylinder(3.75f, 0.08f, 48, Axis.Y);
        ring.AddComponent<MeshRenderer>().SharedMaterial = new Material("turntable ring", HudArt.Accent);
        ring.Transform.Position = new Vector3(0f, -0.1f, 0f);

        // The carousel sets its own pose under the showroom: at a third of its scale the models are life-size,
        // with the car standing on the turntable's centre.
        var showroom = new SceneObject("Showroom");
        showroom.Transform.LocalScale = new Vector3(1f / 3f, 1f / 3f, 1f / 3f);
        showroom.Transform.Position = new Vector3(1f, 0.13f - 0.1f, 2f);
        var parent = new SceneObject("Car Parent", showroom.Transform);
        // The drag spins the car parent, whose pivot is the turntable's centre, about the vertical only;
        // a press that lands on a button or panel turns nothing.
        parent.AddComponent(new Rotatable { pressed = PressAction(), axis = DragAction(), speed = TurnSpeed });
        return parent;
    }

    /// <summary>The press that starts a turn: the left mouse button or a touch.</summary>
    private static InputAction PressAction()
    {
        var press = new InputAction("Turn Press", ActionType.Button, "<Mouse>/leftButton");
        press.AddBinding("<Touchscreen>/press");
        return press;
    }

    /// <summary>The pointer's movement this frame (mouse or touch); every change is passed on, so a pointer at rest reads zero.</summary>
    private static InputAction DragAction()
    {
        var drag = new InputAction("Turn Drag", ActionType.PassThrough, "<Mouse>/delta", expectedControlType: "Vector2");
        drag.AddBinding("<Touchscreen>/delta");
        return drag;
    }

    // ---------- the bar at the top, paging ----------

    private static void BuildTopBar(Transform root, Carselection garage)
    {
        var back = Widgets.Button("BackButton", root, UiLayout.Pinned(Anchors.TopLeft, new Vector2(40f, -36f), new Vector2(240f, 120f)),
            HudArt.Blue, "BACK", fontSize: 50f);
        back.Button.OnClick.AddListener(() =>
        {
            AudioManager.PlayButtonClick();
            MenuScenes.Load(SceneIndex.FrontEnd);
        });
        Widgets.Text("GarageTitle", root, new UiLayout(Anchors.Top, new Vector2(-380f, -96f), new Vector2(700f, 130f)),
            "GARAGE", 100f, HudArt.Accent, TextAlign.MiddleCenter, bold: true);

        // Wide enough for a ten-digit total beside the coin.
        var coins = Widgets.Panel("CoinPanel", root, UiLayout.Pinned(Anchors.TopRight, new Vector2(-40f, -36f), new Vector2(420f, 120f)), HudArt.Panel, 30f);
        Widgets.Icon("CoinIcon", coins.Transform, UiLayout.Pinned(Anchors.Left, new Vector2(18f, 0f), new Vector2(84f, 84f)), HudArt.Coin);
        garage.CoinTxt = Widgets.Text("Coins", coins.Transform, UiLayout.Pinned(Anchors.Right, new Vector2(-24f, 0f), new Vector2(290f, 80f)),
            "0", 58f, HudArt.Gold, TextAlign.MiddleRight, bold: true);
    }

    private static void BuildPaging(Transform root, Carselection garage)
    {
        // Either side of the turntable, which the camera shows left of the middle of the window
        // at every shape: the arrows hang from the middle too, so they stay beside the car.
        var prev = Widgets.Button("PrevButton", root, UiLayout.Centred(new Vector2(140f, 140f), new Vector2(-850f, 40f)), HudArt.Control, null, radius: 70f);
        Widgets.Icon("PrevIcon", prev.Face, UiLayout.Centred(new Vector2(84f, 84f)), HudArt.ArrowLeft);
        var next = Widgets.Button("NextButton", root, UiLayout.Centred(new Vector2(140f, 140f), new Vector2(90f, 40f)), HudArt.Control, null, radius: 70f);
        Widgets.Icon("NextIcon", next.Face, UiLayout.Centred(new Vector2(84f, 84f)), HudArt.ArrowRight);
        prev.Button.OnClick.AddListener(garage.PrevBtnclick);
        next.Button.OnClick.AddListener(garage.NextBtnclick);
        garage.prevBtn = prev.Button;
        garage.nextBtn = next.Button;
    }

    // ---------- tabs and their panels ----------

    private static void BuildTabs(Transform root, Carselection garage, CarSelectionManager shop)
    {
        var panel = Widgets.Panel("CustomisePanel", root, UiLayout.Pinned(Anchors.Right, new Vector2(-40f, 20f), new Vector2(740f, 700f)), HudArt.Panel, 34f);
        var body = panel.Transform;
        string[] captions = { "COLOR", "WHEEL", "CUSTOMISE", "STICKER" };
        float[] widths = { 150f, 150f, 232f, 168f };
        float x = 16f;
        for (int i = 0; i < captions.Length; i++)
        {
            var tab = Widgets.Tab(captions[i] + "Tab", body, UiLayout.Pinned(Anchors.TopLeft, new Vector2(x, -16f), new Vector2(widths[i], 84f)),
                captions[i], HudArt.Grey, HudArt.Accent, fontSize: 34f);
            x += widths[i] + 8f;
            garage.seletionButtonGroup.selectionBtnList.Add(tab.SceneObject);
        }

        var area = UiLayout.Pinned(Anchors.TopLeft, new Vector2(20f, -120f), new Vector2(700f, 560f));
        var colours = Widgets.Rect("ColorPanel", body, area);
        var wheels = Widgets.Rect("WheelPanel", body, area);
        var custom = Widgets.Rect("UpgradePanel", body, area);
        var stickers = Widgets.Rect("StickerPanel", body, area);
        foreach (var p in new[] { colours, wheels, custom, stickers }) garage.seletionButtonGroup.selectionObjList.Add(p.SceneObject);

        shop.ColorParent = CellGrid("ColorCells", colours.Transform);
        shop.WheelParent = CellGrid("WheelCells", wheels.Transform);
        shop.DecalParent = CellGrid("StickerCells", stickers.Transform);
        shop.colorButtonPrefab = Cell<ColorBtn>("Color Cell", swatch: true);
        shop.wheelButtonPrefab = Cell<WheelBtn>("Wheel Cell", swatch: false);
        shop.decalButtonPrefab = Cell<DecalBtn>("Sticker Cell", swatch: false);

        BuildUpgradePanel(custom.Transform, garage);

        // Open with the colours; the tab buttons do the rest.
        wheels.SceneObject.SetActive(false);
        custom.SceneObject.SetActive(false);
        stickers.SceneObject.SetActive(false);
        var first = garage.seletionButtonGroup.selectionBtnList[0];
        first.GetComponent<UiButton>()!.TargetGraphic!.Enabled = false;
        first.Transform.GetChild(0).SceneObject.SetActive(true);
    }

    /// <summary>
    /// Four columns need 4 x 150 + 3 x 18 = 654 of the 690 width. Three rows take 486 of the 540
    /// height; a fourth would need 654 and run past the grid's rectangle.
    /// </summary>
    private static Transform CellGrid(string name, Transform parent) =>
        Widgets.Grid(name, parent, UiLayout.Pinned(Anchors.TopLeft, new Vector2(6f, -10f), new Vector2(690f, 540f)), CellSize, CellSpacing, columns: 4).Transform;

    /// <summary>
    /// An item cell: a frame with the main button (the swatch or picture of the item) and, over it
    /// while the item is locked, the buy button with a padlock and the price.
    /// </summary>
    private static Template Cell<TCell>(string name, bool swatch) where TCell : Component, new() => new(name, () =>
    {
        // This body is a factory handed to the template, so each run makes a new cell with its own
        // buttons and shares no objects with other cells.
        var o = new SceneObject(name);
        o.AddComponent<UiRect>().SizeDelta = CellSize;
        var frame = o.AddComponent<UiImage>();
        frame.Color = HudArt.PopupEdge;
        frame.CornerRadius = 22f;
        // The frame is only decoration, so it must not take pointer presses meant for the buttons.
        frame.RaycastTarget = false;

        // 20 smaller than the cell, which leaves a border of 10 of the frame on every side.
        // Swatches get rounded corners, pictures square ones.
        var main = Widgets.Panel("MainButton", o.Transform, UiLayout.Centred(CellSize - new Vector2(20f, 20f)), Rgba.White, swatch ? 18f : 0f);
        var mainButton = main.SceneObject.AddComponent<UiButton>();
        mainButton.PressedTint = new Vector4(0.8f, 0.8f, 0.8f, 1f);
        mainButton.HoverTint = Widgets.HoverTint;
        // A tint of all ones leaves the colours unchanged, so a disabled cell still shows its
        // item's true colour.
        mainButton.DisabledTint = Vector4.One;

        // Added after the main button and covering the whole cell, so while active it lies on top
        // and takes the press. Its partial alpha lets the item show through.
        var lockPanel = Widgets.Panel("BuyButton", o.Transform, UiLayout.Centred(CellSize), new Vector4(0.04f, 0.06f, 0.12f, 0.62f), 22f);
        var buyButton = lockPanel.SceneObject.AddComponent<UiButton>();
        buyButton.PressedTint = new Vector4(0.7f, 0.7f, 0.7f, 1f);
        buyButton.HoverTint = new Vector4(0.8f, 0.8f, 0.8f, 1f);
        Widgets.Icon("Padlock", lockPanel.Transform, new UiLayout(Anchors.Centre, new Vector2(0f, 18f), new Vector2(64f, 64f)), HudArt.Padlock);
        Widgets.Text("Price", lockPanel.Transform, new UiLayout(Anchors.Bottom, new Vector2(0f, 24f), new Vector2(140f, 40f)),
            "", 32f, HudArt.Gold, TextAlign.MiddleCenter, bold: true);

        var cell = o.AddComponent<TCell>();
        // TCell is known only as a Component, so the button fields are reached by testing for each
        // item type's base class. A cell type built on a fourth item type would match none of
        // these and keep its buttons unassigned, with no error here; add a branch for it.
        if (cell is SelectButtonBase<SO_ColorSelection> c) { c.mainButton = mainButton; c.buyButton = buyButton; }
        else if (cell is SelectButtonBase<SO_WheelSelection> w) { w.mainButton = mainButton; w.buyButton = buyButton; }
        else if (cell is SelectButtonBase<SO_Decal> d) { d.mainButton = mainButton; d.buyButton = buyButton; }
        return o;
    });

    private static void BuildUpgradePanel(Transform panel, Carselection garage)
    {
        (string Caption, Vector4 Colour)[] rows = { ("SPEED", HudArt.Accent), ("BRAKE", HudArt.Red), ("HANDLING", HudArt.Blue) };
        var fills = new UiImage[3];
        var previews = new UiImage[3];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -30f - i * 96f;
            Widgets.Text(rows[i].Caption + "Caption", panel, UiLayout.Pinned(Anchors.TopLeft, new Vector2(10f, y), new Vector2(230f, 60f)),
                rows[i].Caption, 36f, HudArt.Caption, TextAlign.MiddleLeft, bold: true);
            var barLayout = UiLayout.Pinned(Anchors.TopLeft, new Vector2(250f, y - 14f), new Vector2(430f, 34f));
            previews[i] = Widgets.Bar(rows[i].Caption + "Bar", panel, barLayout, new Vector4(1f, 1f, 1f, 0.35f));
            var stat = Widgets.Panel(rows[i].Caption + "StatFill", previews[i].Transform.Parent!, UiLayout.Centred(barLayout.Size), rows[i].Colour, 17f);
            stat.Fill = ImageFill.Horizontal;
            stat.RaycastTarget = false;
            fills[i] = stat;
        }
        garage.speedImgFill = fills[0];
        garage.breakImgFill = fills[1];
        garage.handingImgFill = fills[2];
        garage.UpdatespeedImgFill = previews[0];
        garage.UpdatebreakImgFill = previews[1];
        garage.UpdatehandingImgFill = previews[2];

        var upgrade = Widgets.Button("UpgradeButton", panel, new UiLayout(Anchors.Bottom, new Vector2(0f, 140f), new Vector2(360f, 140f)), HudArt.Green, "UPGRADE", fontSize: 50f);
        upgrade.Button.OnClick.AddListener(garage.BuyCustom);
        // The lock lies over the upgrade button, as its child, and hides it whole; pressing it offers the
        // pack's next level at the price it shows.
        var lockPanel = Widgets.Panel("UpgradeLock", upgrade.Button.Transform, UiLayout.Centred(new Vector2(360f, 140f)), new Vector4(0.05f, 0.07f, 0.14f, 1f), 34f);
        var lockButton = lockPanel.SceneObject.AddComponent<UiButton>();
        lockButton.PressedTint = new Vector4(0.75f, 0.75f, 0.75f, 1f);
        lockButton.HoverTint = Widgets.HoverTint;
        Widgets.Icon("UpgradeLockIcon", lockPanel.Transform, UiLayout.Pinned(Anchors.Left, new Vector2(28f, 0f), new Vector2(80f, 80f)), HudArt.Padlock);
        Widgets.Text("UpgradeLockCaption", lockPanel.Transform, UiLayout.Pinned(Anchors.TopRight, new Vector2(-20f, -14f), new Vector2(230f, 52f)),
            "UNLOCK", 36f, HudArt.Text, TextAlign.MiddleCenter, bold: true);
        lockButton.OnClick.AddListener(garage.onSelectCustom);
        garage.customLockBtn = lockButton;

        // customBtn is the price tag on the lock: the garage switches it with the pack lock, so it shows at
        // full strength while the pack is for sale and goes with the lock when the pack opens. It takes no
        // press of its own; a press on it is the lock's.
        var tag = Widgets.Panel("PackPrice", lockPanel.Transform, UiLayout.Pinned(Anchors.BottomRight, new Vector2(-20f, 14f), new Vector2(230f, 60f)),
            new Vector4(1f, 1f, 1f, 0.08f), 30f);
        tag.RaycastTarget = false;
        Widgets.Icon("PackPriceCoin", tag.Transform, UiLayout.Pinned(Anchors.Left, new Vector2(12f, 0f), new Vector2(46f, 46f)), HudArt.Coin);
        var price = Widgets.Text("PackPriceAmount", tag.Transform, UiLayout.Pinned(Anchors.Right, new Vector2(-14f, 0f), new Vector2(156f, 56f)),
            "", 40f, HudArt.Gold, TextAlign.MiddleCenter, bold: true);
        var packTag = tag.SceneObject.AddComponent<UiButton>();
        packTag.TargetGraphic = tag;
        packTag.Enabled = false;
        garage.customBtn = packTag;
        tag.SceneObject.AddComponent(new PackPriceLabel { Garage = garage, Amount = price });
    }

    // ---------- popups ----------

    /// <summary>The shared buy popup of the car, pack and item offers, with its price label; its CANCEL also clears the shop's offer.</summary>
    private static void WireBuyPopup(BuyPopupParts buy, Carselection garage, CarSelectionManager shop)
    {
        // Both components hold the same popup and confirm button, and no listener is added here. A
        // listener that one of them leaves on the confirm button would also run for the other's
        // offer. The cancel button goes to the shop alone.
        garage.buyPop = buy.Popup;
        garage.confirmBtn = buy.Confirm;
        shop.buyPop = buy.Popup;
        shop.popBuyBtn = buy.Confirm;
        shop.popclose = buy.Cancel;
    }

    private static SceneObject BuildShortCoinsPanel(Transform root)
    {
        // Centred at 960 - 380 = 580, midway between the outer edges of the paging buttons, 40 and
        // 1120, so it appears under the car and not under the middle of the canvas.
        var panel = Widgets.Panel("ShortCoinsPanel", root, UiLayout.Centred(new Vector2(820f, 220f), new Vector2(-380f, -260f)), HudArt.PopupEdge, 40f);
        var inner = Widgets.Panel("ShortCoinsInner", panel.Transform, UiLayout.Centred(new Vector2(804f, 204f)), HudArt.PopupPanel, 34f);
        Widgets.Icon("ShortCoinsIcon", inner.Transform, UiLayout.Pinned(Anchors.Left, new Vector2(30f, 0f), new Vector2(110f, 110f)), HudArt.Coin);
        Widgets.Text("ShortCoinsText", inner.Transform, UiLayout.Pinned(Anchors.Right, new Vector2(-30f, 0f), new Vector2(620f, 160f)),
            "NOT ENOUGH COINS\nfor the upgrade pack", 48f, HudArt.Text, TextAlign.MiddleCenter, bold: true);
        // Starts hidden; the garage component keeps the returned object as cancelPop and can show
        // it from there.
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }
}
