using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Ads;

/// <summary>
/// A banner: a strip at the top or bottom of the screen once it has loaded. Its events are raised
/// on the SDK's own thread; load and destroy are called on the main loop. Destroying twice is harmless.
/// </summary>
public sealed class BannerAdvert
{
    private readonly AdvertSdk _sdk;
    private volatile bool _destroyed;
    private SceneObject? _strip;

    internal BannerAdvert(AdvertSdk sdk, string unitId, BannerSize size, BannerPosition position)
    {
        _sdk = sdk;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }
    public BannerSize Size { get; }
    public BannerPosition Position { get; }

    public event Action? Loaded;
    public event Action<LoadError>? FailedToLoad;
    public event Action? Clicked;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdValue>? Paid;

    public bool IsDestroyed => _destroyed;

    /// <summary>Whether its strip is on the screen.</summary>
    public bool IsVisible => EngineObject.IsAlive(_strip);

    /// <summary>Loads the banner; it shows when the load succeeds.</summary>
    public void Load(AdRequest request)
    {
        if (_destroyed) return;
        var main = GameHost.Current?.MainThread;
        _sdk.Raise(_sdk.Settings.LoadDelayMs, () =>
        {
            if (_destroyed) return;
            var error = _sdk.LoadOutcome(UnitId, request);
            if (error is not null)
            {
                FailedToLoad?.Invoke(error);
                return;
            }
            main?.Post(ShowStrip);
            Loaded?.Invoke();
            Paid?.Invoke(new AdValue(300, "USD"));
        });
    }

    /// <summary>Takes the banner off the screen for good.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        if (EngineObject.IsAlive(_strip)) SceneObject.Destroy(_strip!);
        _strip = null;
    }

    private void ShowStrip()
    {
        if (_destroyed || EngineObject.IsAlive(_strip) || SceneWorld.Current is null) return;
        var root = new SceneObject("Advert Banner");
        root.SurviveSceneLoads();
        root.AddComponent<Canvas>().SortOrder = AdvertCard.SortOrder - 1;
        var strip = new SceneObject("Strip", root.Transform);
        var rect = strip.AddComponent<UiRect>();
        bool top = Position == BannerPosition.Top;
        rect.SetAnchor(new Vector2(0.5f, top ? 1f : 0f));
        rect.Pivot = new Vector2(0.5f, top ? 1f : 0f);
        rect.SizeDelta = new Vector2(Size.Width, Size.Height);
        rect.AnchoredPosition = Vector2.Zero;
        strip.AddComponent<UiImage>().Color = new Vector4(0.95f, 0.96f, 0.98f, 0.95f);
        var button = strip.AddComponent<UiButton>();
        button.OnClick.AddListener(StripClicked);
        var caption = new SceneObject("Caption", strip.Transform);
        caption.AddComponent<UiRect>().Stretch();
        var label = caption.AddComponent<Label>();
        label.Text = "ADVERT";
        label.FontSize = Size.Height * 0.45f;
        label.Color = new Vector4(0.09f, 0.11f, 0.17f, 1f);
        label.Bold = true;
        _strip = root;
    }

    // A click would open the advertiser's page; the stand-in opens nothing and comes straight back.
    private void StripClicked()
    {
        if (_destroyed) return;
        _sdk.Raise(() =>
        {
            Clicked?.Invoke();
            Opened?.Invoke();
            Closed?.Invoke();
        });
    }
}
