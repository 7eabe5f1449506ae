/*
 * Lays out a menu in code and wires it to a TheamSelection component. Build makes the cards first,
 * then the locks and the popups, because the component takes references to all of them; the card
 * listeners capture that component, so they are attached after it exists. Card and Lock take the
 * same x and share one size and height, which is what makes a lock cover its card exactly. The
 * padlock sprite is the one piece of mutable state kept from one build to the next.
 */
using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Frontend;
using Laneshift.Game.Garage;

namespace Laneshift.Game.Content;

/// <summary>
/// The theme screen (build index 3): a card per road theme (city, desert, snow) that starts its
/// run, a lock with the price over each theme not yet bought, the coin total, BACK to the front
/// end, and the popup manager with the message, buy and exit popups.
/// </summary>
public static class ThemeScreen
{
    /// <summary>
    /// In coins. Build passes each price both to the lock's label and to the shop component, so the
    /// two cannot drift apart.
    /// </summary>
    public const int DesertPrice = 1500;
    public const int SnowPrice = 2500;

    /// <summary>
    /// Shared by Card and Lock. The columns stand 620 apart, so a width of 520 leaves a gap of 100;
    /// a width over 620 would make neighbours overlap.
    /// </summary>
    private static readonly Vector2 CardSize = new(520f, 600f);
    /// <summary>
    /// Null until the first Lock is built, then reused by later locks and later builds of the
    /// screen.
    /// </summary>
    private static Sprite? _padlock;

    /// <summary>
    /// Has the signature a scene table row expects. The scene argument goes unused, since the
    /// objects are created directly with new SceneObject.
    /// </summary>
    public static void Build(LoadedScene scene) => Build(DesertPrice, SnowPrice);

    /// <summary>The screen with other prices.</summary>
    internal static void Build(int desertPrice, int snowPrice)
    {
        RenderSettings.BackgroundColor = Rgba.FromHex("#14213D");
        CitySky.AddMainCamera(fieldOfView: 60f, farClip: 10f);

        var canvasObject = new SceneObject("Theme Canvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;
        Widgets.Text("Title", root, new UiLayout(Anchors.Top, new Vector2(0f, -110f), new Vector2(1400f, 140f)),
            "CHOOSE YOUR ROAD", 90f, HudArt.Gold, TextAlign.MiddleCenter, bold: true);

        // The title keeps clear of the coin panel, which holds a ten-digit total beside the coin.
        var coinPanel = Widgets.Panel("CoinPanel", root, UiLayout.Pinned(Anchors.TopRight, new Vector2(-40f, -40f), new Vector2(420f, 120f)), HudArt.PopupPanel, 30f);
        Widgets.Icon("CoinIcon", coinPanel.Transform, UiLayout.Pinned(Anchors.Left, new Vector2(20f, 0f), new Vector2(90f, 90f)), HudArt.Coin);
        // Beside the coin, which spans 20 to 110 of the panel's 420 units, this text spans 125 to
        // 390, so widening it by more than 15 runs it into the icon.
        var coins = Widgets.Text("CoinText", coinPanel.Transform, UiLayout.Pinned(Anchors.Right, new Vector2(-30f, 0f), new Vector2(265f, 100f)),
            "0", 64f, HudArt.Gold, TextAlign.MiddleRight, bold: true);

        // The sky colour comes from the theme itself, so a changed look also shows on its card;
        // the roadside and ground colours are set here by hand.
        var city = Card(root, "CityButton", "CITY", -620f, RoadTheme.City.Sky.Background, Rgba.FromHex("#8FA7B8"), Rgba.FromHex("#6F8F4E"));
        var desert = Card(root, "DesertButton", "DESERT", 0f, RoadTheme.Desert.Sky.Background, Rgba.FromHex("#C99A6E"), Rgba.FromHex("#D9B47C"));
        var snow = Card(root, "SnowButton", "SNOW", 620f, RoadTheme.Snow.Sky.Background, Rgba.FromHex("#2E5A3E"), Rgba.FromHex("#EDF2F6"));
        // Both cards start disabled, and nothing in this class enables them again: they go to the
        // shop component along with their locks. City has no lock and stays enabled.
        desert.Interactable = false;
        snow.Interactable = false;
        // No click listener is added to a lock here; the shop component receives the button
        // instead.
        var desertLock = Lock(root, "DesertLockButton", "DESERT", 0f, desertPrice);
        var snowLock = Lock(root, "SnowLockButton", "SNOW", 620f, snowPrice);

        var back = Widgets.Button("BackButton", root, UiLayout.Pinned(Anchors.TopLeft, new Vector2(40f, -40f), new Vector2(260f, 110f)), HudArt.Blue, "BACK", fontSize: 52f);

        var popups = MenuPopups.AddPopupManager(root);
        // The name must match an object inside the buy popup that MenuPopups builds. The ! only
        // quiets the compiler, so a rename there shows up at run time.
        var buyPanel = popups.Buy.Popup.Transform.FindDeep("BuyPanelInner")!;
        Widgets.Icon("BuyCoinIcon", buyPanel, UiLayout.Centred(new Vector2(56f, 56f), new Vector2(-90f, -40f)), HudArt.Coin);
        var coinsInPopup = Widgets.Text("BuyCoinText", buyPanel, UiLayout.Centred(new Vector2(200f, 60f), new Vector2(50f, -40f)),
            "0", 40f, HudArt.Caption, TextAlign.MiddleLeft, bold: true);

        // The fields are filled by the initializer before AddComponent receives the component, so
        // it is never attached half wired.
        var shop = new SceneObject("Theme Shop").AddComponent(new TheamSelection
        {
            desertBtn = desert,
            snowBtn = snow,
            dersertLockBtn = desertLock,
            snowLockBtn = snowLock,
            buyPop = popups.Buy.Popup,
            popBuyBtn = popups.Buy.Confirm,
            popclose = popups.Buy.Cancel,
            BuyTxt = popups.Buy.Amount,
            coinTxt = coins,
            coinTxtOnUi = coinsInPopup,
            DesertAmount = desertPrice,
            SnowAmount = snowPrice,
        });
        city.OnClick.AddListener(() => shop.RedirectTheamScene(SceneIndex.CityDriving));
        desert.OnClick.AddListener(() => shop.RedirectTheamScene(SceneIndex.DesertDriving));
        snow.OnClick.AddListener(() => shop.RedirectTheamScene(SceneIndex.SnowDriving));
        back.Button.OnClick.AddListener(() => popups.Manager.RestartGame(SceneIndex.FrontEnd));

        // City is the card that can be pressed from the start, so focus begins there.
        canvasObject.AddComponent<UiFocusScope>().DefaultButton = city;
    }

    /// <summary>A theme's card: a little picture of its road (sky, roadside, ground, asphalt) over its name.</summary>
    private static UiButton Card(Transform root, string name, string caption, float x, Vector4 sky, Vector4 roadside, Vector4 ground)
    {
        var card = Widgets.Button(name, root, UiLayout.Centred(CardSize, new Vector2(x, -30f)), HudArt.PopupEdge, null, radius: 40f);
        // The picture takes 24 to 444 of the card's 600 units from the top, and the caption's top
        // edge lies 140 above the bottom, which leaves 16 between them.
        var picture = Picture(card.Face, "Sky", UiLayout.Pinned(Anchors.Top, new Vector2(0f, -24f), new Vector2(CardSize.X - 48f, 420f)), sky, 28f);
        // Offset by the ground's height of 200, so the strip stands on the ground and fills 200 to
        // 270 of the picture's 420, leaving 150 of sky. Change both heights together.
        Picture(picture, "Roadside", UiLayout.Pinned(Anchors.Bottom, new Vector2(0f, 200f), new Vector2(CardSize.X - 48f, 70f)), roadside, 0f);
        Picture(picture, "Ground", UiLayout.Pinned(Anchors.Bottom, Vector2.Zero, new Vector2(CardSize.X - 48f, 200f)), ground, 28f);
        Picture(picture, "Road", UiLayout.Pinned(Anchors.Bottom, Vector2.Zero, new Vector2(150f, 200f)), Rgba.FromHex("#3B3E45"), 0f);
        Picture(picture, "Lane", UiLayout.Pinned(Anchors.Bottom, new Vector2(0f, 30f), new Vector2(10f, 140f)), Rgba.FromHex("#F2F0E6"), 0f);
        Widgets.Text("Caption", card.Face, UiLayout.Pinned(Anchors.Bottom, new Vector2(0f, 30f), new Vector2(CardSize.X - 40f, 110f)),
            caption, 76f, HudArt.Text, TextAlign.MiddleCenter, bold: true);
        return card.Button;
    }

    private static Transform Picture(Transform parent, string name, UiLayout layout, Vector4 colour, float radius)
    {
        var panel = Widgets.Panel(name, parent, layout, colour, radius);
        // Lets a press on the picture reach the card's button beneath it.
        panel.RaycastTarget = false;
        return panel.Transform;
    }

    /// <summary>The lock laid over a theme's card: a padlock and the price in coins; pressing it starts the purchase.</summary>
    private static UiButton Lock(Transform root, string name, string theme, float x, int price)
    {
        var lockButton = Widgets.Button(name, root, UiLayout.Centred(CardSize, new Vector2(x, -30f)), Rgba.FromHex("#0B1224F0"), null, radius: 40f);
        Widgets.Text("Theme", lockButton.Face, UiLayout.Pinned(Anchors.Top, new Vector2(0f, -30f), new Vector2(460f, 100f)),
            theme, 76f, HudArt.Text, TextAlign.MiddleCenter, bold: true);
        // EnsureInitialized paints the sprite only while the field is null, so the second lock
        // reuses the first one's.
        Widgets.Icon("Padlock", lockButton.Face, UiLayout.Centred(new Vector2(200f, 200f), new Vector2(0f, 50f)), LazyInitializer.EnsureInitialized(ref _padlock, () => PaintPadlock()));
        // The coin and the price side by side, the pair centred under the padlock.
        Widgets.Icon("PriceCoin", lockButton.Face, UiLayout.Centred(new Vector2(80f, 80f), new Vector2(-110f, -110f)), HudArt.Coin);
        // The coin ends at -70 and this left-aligned text starts at -50, so the gap stays 20
        // however many digits the price has.
        Widgets.Text("Price", lockButton.Face, UiLayout.Centred(new Vector2(240f, 90f), new Vector2(70f, -110f)),
            price.ToString(System.Globalization.CultureInfo.InvariantCulture), 70f, HudArt.Gold, TextAlign.MiddleLeft, bold: true);
        Widgets.Text("Hint", lockButton.Face, UiLayout.Centred(new Vector2(460f, 60f), new Vector2(0f, -200f)),
            "BUY TO DRIVE", 40f, HudArt.Caption, TextAlign.MiddleCenter, bold: true);
        return lockButton.Button;
    }

    private static Sprite PaintPadlock()
    {
        var gold = HudArt.Gold;
        // Later shapes cover earlier ones. The ring is centred at y 50 and the body starts at y
        // 52, so the body hides roughly half the ring and leaves an arc as the shackle; the
        // keyhole's circle and slot must come after the body to show.
        return new SpritePainter(128, 128)
            .Ring(new Vector2(64f, 50f), 28f, 10f, Rgba.FromHex("#C9CED8"))
            .Box(new Vector2(26f, 52f), new Vector2(102f, 118f), 12f, gold)
            .Circle(new Vector2(64f, 80f), 9f, Rgba.FromHex("#7A5A10"))
            .Box(new Vector2(60f, 82f), new Vector2(68f, 102f), 3f, Rgba.FromHex("#7A5A10"))
            .ToSprite("padlock");
    }
}
