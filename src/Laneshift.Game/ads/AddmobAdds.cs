using System.Collections;
using System.Globalization;
using Laneshift.Engine.Ads;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Routines;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Ads;

/// <summary>
/// The game's one adverts controller, alive from the front end until the application quits. It
/// keeps one interstitial and one rewarded advert loaded, shows them for the run HUD with the game's
/// sound turned down, reloads after every close or failed show and, when a rewarded advert closes,
/// has the HUD credit the reward coins. The SDK raises everything on a thread of its own; every
/// callback is handed to the main loop in the order it was raised, and all work here runs there.
/// </summary>
public sealed class AddmobAdds : Component
{
    /// <summary>The one controller; a later one removes itself while this one lives.</summary>
    public static AddmobAdds? instance { get => GameState.Current.adverts; set => GameState.Current.adverts = value; }

    public BannerAdvert? bannerView;
    public InterstitialAdvert? interstitialAd;
    public RewardedAdvert? rewardedAd;
    /// <summary>Ad unit identifiers: settings, fixed when the controller is made.</summary>
    public string interstitialId = CurrentSettings.InterstitialId;
    public string rewardsId = CurrentSettings.RewardedId;
    public string bannerId = "";

    private MainThreadQueue? _mainLoop;
    private Action? _onQuit;

    private static readonly Action<LoadError?> LogInterstitialLoaded = _ => Log.Info("LoadInterstitialAd Ads Loaded");
    private static readonly AdvertLines InterstitialLines = new("Interstitial");
    private static readonly AdvertLines RewardedLines = new("Rewarded");

    private static AdvertSettings CurrentSettings => AdvertSdk.Current?.Settings ?? new AdvertSettings();

    private static AdvertSdk? Sdk
    {
        get
        {
            var sdk = AdvertSdk.Current;
            if (sdk is null) Log.Error("no advertising SDK is running");
            return sdk;
        }
    }

    protected override void OnCreated()
    {
        if (EngineObject.IsAlive(instance) && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.SurviveSceneLoads();
        _mainLoop = GameHost.Current?.MainThread;
    }

    protected override void OnEnabled()
    {
        var host = GameHost.Current;
        if (host is null) return;
        _onQuit ??= OnApplicationQuit;
        host.Quitting += _onQuit;
    }

    protected override void OnDisabled()
    {
        var host = GameHost.Current;
        if (host is not null && _onQuit is not null) host.Quitting -= _onQuit;
    }

    protected override void OnFirstFrame()
    {
        Sdk?.Initialise(_ => OnMainLoop(() =>
        {
            LoadInterstitialAd();
            LoadRewardedAd();
        }));
    }

    private void OnApplicationQuit() => Prefs.SetInt(StoredKeys.InitialAds, 0);

    /// <summary>Hands an SDK callback to the main loop; callbacks run there in the order they were handed over.</summary>
    private void OnMainLoop(Action work)
    {
        if (_mainLoop is { } queue) queue.Post(work);
        else Log.Error("the adverts controller has no main loop to hand its callbacks to");
    }

    // ---------- interstitial ----------

    /// <summary>Releases the held interstitial and loads a new one.</summary>
    public void LoadInterstitialAd() => LoadInterstitialAd(LogInterstitialLoaded);

    /// <summary>Loads an interstitial and calls <paramref name="onComplete"/> (with no error) once it is held.</summary>
    public void LoadInterstitialAd(Action<LoadError?> onComplete)
    {
        if (interstitialAd != null) interstitialAd.Destroy();
        var sdk = Sdk;
        if (sdk is null) return;
        sdk.LoadInterstitial(interstitialId, sdk.NewRequest(), (ad, error) => OnMainLoop(() =>
        {
            if (!Loaded(ad, error, "Failed to load interstitial ad: {0}")) return;
            HoldInterstitial(ad!);
            onComplete?.Invoke(null);
        }));
    }

    private void HoldInterstitial(InterstitialAdvert ad)
    {
        Hold(ref interstitialAd, ad, InterstitialLines);
        ad.FullScreenContentClosed += () => OnMainLoop(() =>
        {
            Log.Info("Interstitial ad full screen content closed.");
            SoundUp();
            LoadInterstitialAd();
        });
        ad.FullScreenContentFailed += error => OnMainLoop(() =>
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Interstitial ad failed to show: {0}", error));
            SoundUp();
            LoadInterstitialAd();
        });
    }

    /// <summary>
    /// Shows the interstitial with the sound turned down; <paramref name="onCompleted"/> gets true when
    /// it closes, false when it failed to show or none was ready (a new one is then loading).
    /// </summary>
    public void ShowInterstitialAd(Action<bool>? onCompleted)
    {
        var ad = interstitialAd;
        if (ad != null && ad.CanShow)
        {
            SoundDown();
            if (onCompleted is not null)
            {
                ad.FullScreenContentClosed += () => OnMainLoop(() => onCompleted(true));
                ad.FullScreenContentFailed += _ => OnMainLoop(() => onCompleted(false));
            }
            ad.Show();
            return;
        }
        Log.Error("Interstitial ad not ready.");
        LoadInterstitialAd();
        onCompleted?.Invoke(false);
    }

    /// <summary>
    /// A timed-routine form of the interstitial: stops the music and effects instead of turning them
    /// down, shows the advert and waits until it has closed, then reloads.
    /// </summary>
    public IEnumerator ShowInterstitialAdCoroutine()
    {
        var ad = interstitialAd;
        if (ad == null || !ad.CanShow)
        {
            Log.Error("Interstitial ad not ready.");
            LoadInterstitialAd();
            yield return null;
            yield break;
        }
        var audio = AudioManager.Instance;
        if (audio != null)
        {
            audio.StopSound(audio.musicSource);
            audio.StopSound(audio.sfsSource);
        }
        bool closed = false;
        ad.FullScreenContentClosed += () => OnMainLoop(() => closed = true);
        ad.Show();
        while (!closed) yield return null;
        Log.Info("Interstitial ad closed.");
        LoadInterstitialAd();
    }

    // ---------- rewarded ----------

    /// <summary>Releases the held rewarded advert and loads a new one.</summary>
    public void LoadRewardedAd()
    {
        if (rewardedAd != null) rewardedAd.Destroy();
        var sdk = Sdk;
        if (sdk is null) return;
        sdk.LoadRewarded(rewardsId, sdk.NewRequest(), (ad, error) => OnMainLoop(() =>
        {
            if (!Loaded(ad, error, "Failed to load rewarded ad: {0}")) return;
            HoldRewarded(ad!);
        }));
    }

    private void HoldRewarded(RewardedAdvert ad)
    {
        Hold(ref rewardedAd, ad, RewardedLines);
        ad.FullScreenContentClosed += () => OnMainLoop(() =>
        {
            Log.Info("Rewarded ad full screen content closed.");
            var hud = UiController_PlayArea.instance;
            if (hud != null) hud.RewardsCoin();
            else Log.Warning("a rewarded advert closed with no run HUD to credit its coins");
            SoundUp();
            LoadRewardedAd();
        });
        ad.FullScreenContentFailed += error => OnMainLoop(() =>
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Rewarded ad failed to show: {0}", error));
            LoadRewardedAd();
        });
    }

    /// <summary>A rewarded advert is held and can show.</summary>
    public bool CanShowRewardedAd => rewardedAd != null && rewardedAd.CanShow;

    /// <summary>
    /// Shows the rewarded advert; the sound goes down once the reward is earned, when
    /// <paramref name="onComplete"/> gets true; false when it failed to show or none was ready.
    /// The coins come when it closes.
    /// </summary>
    public void ShowRewardedAd(Action<bool>? onComplete)
    {
        var ad = rewardedAd;
        if (ad != null && ad.CanShow)
        {
            // Subscribed before the show: the SDK's thread may report the failure at once.
            if (onComplete is not null) ad.FullScreenContentFailed += _ => OnMainLoop(() => onComplete(false));
            ad.Show(reward => OnMainLoop(() =>
            {
                SoundDown();
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Ad Reward : {0}", reward.Amount));
                onComplete?.Invoke(true);
            }));
            return;
        }
        Log.Error("Rewarded ad not ready.");
        onComplete?.Invoke(false);
        LoadRewardedAd();
    }

    /// <summary>Shows the rewarded advert with a reward that is only logged; reloads when none is ready.</summary>
    public void ShowRewardedAd()
    {
        var ad = rewardedAd;
        if (ad != null && ad.CanShow)
        {
            ad.Show(reward => OnMainLoop(() =>
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad completed. Type: {0}, Amount: {1}", reward.Type, reward.Amount))));
            return;
        }
        Log.Error("Rewarded ad not ready.");
        LoadRewardedAd();
    }

    // ---------- banner ----------

    /// <summary>Replaces the held banner with a new standard one at the top of the screen.</summary>
    public void CreateBannerView()
    {
        if (bannerView != null) DestroyBannerAd();
        var sdk = Sdk;
        if (sdk is null) return;
        var banner = sdk.CreateBanner(bannerId, BannerSize.Standard, BannerPosition.Top);
        bannerView = banner;
        banner.Loaded += () => OnMainLoop(() => Log.Info("Banner ad loaded successfully."));
        banner.FailedToLoad += error => OnMainLoop(() =>
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Failed to load banner ad: {0}", error)));
        banner.Clicked += () => OnMainLoop(() => Log.Info("Banner ad clicked."));
        banner.Opened += () => OnMainLoop(() => Log.Info("Banner ad opened."));
        banner.Closed += () => OnMainLoop(() => Log.Info("Banner ad closed."));
        banner.Paid += value => OnMainLoop(() => Log.Info(Paid("Banner ad paid", value)));
    }

    /// <summary>Creates the banner if none is held and loads it.</summary>
    public void LoadBannerAd()
    {
        if (bannerView == null) CreateBannerView();
        var sdk = AdvertSdk.Current;
        if (bannerView == null || sdk is null) return;
        bannerView.Load(sdk.NewRequest());
        Log.Info("Banner Ads Loaded");
    }

    /// <summary>Destroys the held banner; the handle stays.</summary>
    public void DestroyBannerAd()
    {
        if (bannerView != null) bannerView.Destroy();
    }

    // ---------- helpers ----------

    /// <summary>The log lines of one kind of full-screen advert.</summary>
    private sealed class AdvertLines(string kind)
    {
        public readonly string Paid = kind + " ad paid";
        public readonly string Impression = kind + " ad impression recorded.";
        public readonly string Clicked = kind + " ad clicked.";
        public readonly string Opened = kind + " ad full screen content opened.";
    }

    /// <summary>
    /// Makes a newly loaded advert the held one (the one it replaces is released unless it is on
    /// screen) and logs its payments, impressions, clicks and openings on the main loop.
    /// </summary>
    private void Hold<T>(ref T? held, T ad, AdvertLines lines) where T : FullScreenAdvert
    {
        if (held != null && held != ad && !held.IsShowing) held.Destroy();
        held = ad;
        ad.Paid += value => OnMainLoop(() => Log.Info(Paid(lines.Paid, value)));
        ad.ImpressionRecorded += () => OnMainLoop(() => Log.Info(lines.Impression));
        ad.Clicked += () => OnMainLoop(() => Log.Info(lines.Clicked));
        ad.FullScreenContentOpened += () => OnMainLoop(() => Log.Info(lines.Opened));
    }

    /// <summary>Whether a load completion brought an advert; a failure is logged as an error.</summary>
    private static bool Loaded(object? ad, LoadError? error, string failureLine)
    {
        if (error is not null || ad is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, failureLine, (object?)error ?? "no advert came back"));
            return false;
        }
        return true;
    }

    private static string Paid(string line, AdValue value) =>
        string.Create(CultureInfo.InvariantCulture, $"{line} {value.Value} {value.CurrencyCode}");

    private static void SoundDown()
    {
        var audio = AudioManager.Instance;
        if (audio == null) return;
        audio.VolumeDown(audio.musicSource);
        audio.VolumeDown(audio.sfsSource);
    }

    private static void SoundUp()
    {
        var audio = AudioManager.Instance;
        if (audio == null) return;
        audio.VolumeUp(audio.musicSource);
        audio.VolumeUp(audio.sfsSource);
    }
}
