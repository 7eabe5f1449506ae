using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Ads;

/// <summary>
/// A shown full-screen advert: a card over the whole window with a title, the advert, a countdown
/// and a close button that Escape and Enter also press. The countdown runs on unscaled time, so
/// it goes on while the game is paused; a rewarded card grants its reward when it reaches zero.
/// Lives on the main loop and survives scene loads until it is closed.
/// </summary>
public sealed class AdvertCard : Component
{
    /// <summary>Above every canvas of the game.</summary>
    public const int SortOrder = 30_000;

    private static readonly Vector4 Backdrop = new(0.04f, 0.05f, 0.09f, 0.96f);
    private static readonly Vector4 CardColour = new(0.95f, 0.96f, 0.98f, 1f);
    private static readonly Vector4 Ink = new(0.09f, 0.11f, 0.17f, 1f);
    private static readonly Vector4 Accent = new(0.95f, 0.55f, 0.1f, 1f);
    private static readonly Vector4 CloseColour = new(0.16f, 0.2f, 0.3f, 1f);
    private static readonly Vector4 White = Vector4.One;

    private FullScreenAdvert? _advert;
    private bool _rewarded;
    private float _remaining;
    private bool _countdownOver;
    private int _shownSeconds = -1;
    private readonly char[] _text = new char[32];

    public Label? Title { get; private set; }
    public Label? Countdown { get; private set; }
    public UiButton? CloseButton { get; private set; }
    public UiButton? Body { get; private set; }

    /// <summary>Seconds left before the countdown ends (0 once it has).</summary>
    public float Remaining => _remaining;

    public bool IsRewarded => _rewarded;

    /// <summary>The card now up, if any.</summary>
    public static AdvertCard? Showing { get => Hosting.HostState.Current.ShowingAdvert; private set => Hosting.HostState.Current.ShowingAdvert = value; }

    /// <summary>Builds the card for an advert in the running scene; null without a host.</summary>
    internal static AdvertCard? Open(FullScreenAdvert advert, string title, bool rewarded, float countdownSeconds)
    {
        if (GameHost.Current is null || SceneWorld.Current is null) return null;
        var root = new SceneObject("Advert Card");
        root.SurviveSceneLoads();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var card = root.AddComponent<AdvertCard>();
        card._advert = advert;
        card._rewarded = rewarded;
        card._remaining = countdownSeconds;

        // The backdrop takes every press that misses the card's buttons, so nothing under it reacts.
        var backdrop = Element(root.Transform, "Backdrop", Vector2.Zero, Vector2.Zero, stretch: true);
        backdrop.AddComponent<UiImage>().Color = Backdrop;

        var panel = Element(backdrop.Transform, "Panel", Vector2.Zero, new Vector2(1280f, 820f));
        var panelImage = panel.AddComponent<UiImage>();
        panelImage.Color = CardColour;
        panelImage.CornerRadius = 40f;
        card.Body = panel.AddComponent<UiButton>();
        card.Body.TargetGraphic = panelImage;
        card.Body.OnClick.AddListener(card.BodyClicked);

        var banner = Element(panel.Transform, "Ribbon", new Vector2(0f, 330f), new Vector2(1280f, 160f));
        var ribbon = banner.AddComponent<UiImage>();
        ribbon.Color = rewarded ? Accent : Ink;
        ribbon.CornerRadius = 40f;
        ribbon.RaycastTarget = false;
        card.Title = Text(banner.Transform, "Title", Vector2.Zero, new Vector2(1100f, 130f), title.ToUpperInvariant(), 84f, White, bold: true);

        Text(panel.Transform, "Pitch", new Vector2(0f, 110f), new Vector2(1100f, 200f),
            rewarded ? "Watch to the end to earn your reward." : "Your advert could be here.", 58f, Ink, bold: true);
        Text(panel.Transform, "Unit", new Vector2(0f, -10f), new Vector2(1100f, 60f),
            "A stand-in advert: nothing was fetched from the network.", 34f, new Vector4(0.35f, 0.38f, 0.46f, 1f));
        card.Countdown = Text(panel.Transform, "Countdown", new Vector2(0f, -120f), new Vector2(1100f, 100f), "", 64f, rewarded ? Accent : Ink, bold: true);

        var close = Element(panel.Transform, "CloseButton", new Vector2(0f, -300f), new Vector2(420f, 130f));
        var closeFace = close.AddComponent<UiImage>();
        closeFace.Color = CloseColour;
        closeFace.CornerRadius = 34f;
        card.CloseButton = close.AddComponent<UiButton>();
        card.CloseButton.TargetGraphic = closeFace;
        card.CloseButton.OnClick.AddListener(card.Close);
        Text(close.Transform, "Caption", Vector2.Zero, new Vector2(400f, 120f), "CLOSE", 56f, White, bold: true);

        card.ShowCountdown();
        Showing = card;
        InputDevices.Current.TakeKeyboard(card);
        return card;
    }

    protected override void OnFrame()
    {
        var keys = InputDevices.Current;
        if (keys.OwnerPressed(this, Key.Escape) || keys.OwnerPressed(this, Key.Enter))
        {
            Close();
            return;
        }
        if (_countdownOver) return;
        _remaining = MathF.Max(0f, _remaining - GameTime.UnscaledDelta);
        ShowCountdown();
    }

    protected override void OnDestroyed()
    {
        if (Showing == this) Showing = null;
        InputDevices.Current.ReleaseKeyboard(this);
    }

    /// <summary>Closes the card as the player would: the advert's closed event follows on the SDK's thread.</summary>
    public void Close()
    {
        var advert = _advert;
        _advert = null;
        if (advert is null) return;
        Remove();
        advert.CardClosed();
    }

    private void BodyClicked() => _advert?.CardClicked();

    /// <summary>Takes the card off the screen without telling the advert.</summary>
    internal void Remove()
    {
        _advert = null;
        if (Showing == this) Showing = null;
        InputDevices.Current.ReleaseKeyboard(this);
        if (EngineObject.IsAlive(this)) SceneObject.Destroy(SceneObject);
    }

    private void ShowCountdown()
    {
        if (Countdown is null) return;
        if (_remaining <= 0f)
        {
            _countdownOver = true;
            Countdown.Text = _rewarded ? "Reward earned!" : "Advert over";
            _advert?.CountdownEnded();
            return;
        }
        int seconds = (int)MathF.Ceiling(_remaining);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        var prefix = _rewarded ? "Reward in " : "Ends in ";
        prefix.CopyTo(_text);
        seconds.TryFormat(_text.AsSpan(prefix.Length), out int digits);
        _text[prefix.Length + digits] = ' ';
        _text[prefix.Length + digits + 1] = 's';
        Countdown.SetText(_text.AsSpan(0, prefix.Length + digits + 2));
    }

    private static SceneObject Element(Transform parent, string name, Vector2 position, Vector2 size, bool stretch = false)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UiRect>();
        if (stretch) rect.Stretch();
        else
        {
            rect.SetAnchor(new Vector2(0.5f, 0.5f));
            rect.SizeDelta = size;
            rect.AnchoredPosition = position;
        }
        return o;
    }

    private static Label Text(Transform parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Vector4 colour, bool bold = false)
    {
        var label = Element(parent, name, position, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = colour;
        label.Alignment = TextAlign.MiddleCenter;
        label.Bold = bold;
        label.Wrap = true;
        return label;
    }
}
