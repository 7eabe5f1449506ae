using Laneshift.Engine.Diagnostics;

namespace Laneshift.Engine.Ads;

/// <summary>
/// The advertising SDK of the desktop build: a stand-in for a mobile advertising network that
/// contacts no network. Loads complete on the SDK's own thread after <see cref="AdvertSettings.LoadDelayMs"/>
/// and succeed or fail by the settings (fill rate, offline); a shown advert covers the window with
/// a card. Every completion, reward and event is raised on the SDK's thread; callers hand them to
/// their main loop themselves. Call the operations on the main loop.
/// </summary>
public sealed class AdvertSdk : IDisposable
{
    private const int InitialiseDelayMs = 100;

    private readonly AdvertThread _thread;
    private readonly Random _fill;
    private readonly object _fillGate = new();

    /// <summary>The running host's SDK, or null without a host.</summary>
    public static AdvertSdk? Current { get => Hosting.HostState.Current.Adverts; internal set => Hosting.HostState.Current.Adverts = value; }

    internal AdvertSdk(AdvertSettings settings, Func<double>? frameClock, int? seed)
    {
        Settings = settings;
        _thread = new AdvertThread(frameClock);
        _fill = seed is { } s ? new Random(s) : new Random();
    }

    public AdvertSettings Settings { get; }

    /// <summary>What a watched rewarded advert grants.</summary>
    public AdReward Reward { get; } = new("coins", 100);

    public bool IsInitialised { get; private set; }

    /// <summary>The managed id of the thread that raises everything.</summary>
    public int ThreadId => _thread.ManagedThreadId;

    /// <summary>Callbacks waiting on the SDK's thread.</summary>
    public int PendingCallbacks => _thread.Pending;

    /// <summary>Starts the SDK; <paramref name="onReady"/> runs on the SDK's thread once it is.</summary>
    public void Initialise(Action<InitialisationStatus> onReady)
    {
        var status = Settings.Offline
            ? new InitialisationStatus(false, "ready; offline, so no advert will load")
            : new InitialisationStatus(true, "ready");
        _thread.Schedule(InitialiseDelayMs, () =>
        {
            IsInitialised = true;
            onReady(status);
        });
    }

    /// <summary>A default ad request.</summary>
    public AdRequest NewRequest() => new();

    /// <summary>Loads an interstitial; <paramref name="onLoaded"/> runs on the SDK's thread with the advert, or with none and the error.</summary>
    public void LoadInterstitial(string unitId, AdRequest request, Action<InterstitialAdvert?, LoadError?> onLoaded) =>
        Load(unitId, request, () => new InterstitialAdvert(this, unitId), onLoaded);

    /// <summary>Loads a rewarded advert; <paramref name="onLoaded"/> runs on the SDK's thread with the advert, or with none and the error.</summary>
    public void LoadRewarded(string unitId, AdRequest request, Action<RewardedAdvert?, LoadError?> onLoaded) =>
        Load(unitId, request, () => new RewardedAdvert(this, unitId), onLoaded);

    /// <summary>A banner for <paramref name="unitId"/>; it shows once loaded.</summary>
    public BannerAdvert CreateBanner(string unitId, BannerSize size, BannerPosition position) => new(this, unitId, size, position);

    private void Load<T>(string unitId, AdRequest? request, Func<T> make, Action<T?, LoadError?> onLoaded) where T : class
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        _thread.Schedule(Settings.LoadDelayMs, () =>
        {
            var error = LoadOutcome(unitId, request);
            if (error is null) onLoaded(make(), null);
            else onLoaded(null, error);
        });
    }

    /// <summary>Why a load now fails, or null when it fills. Runs on the SDK's thread.</summary>
    internal LoadError? LoadOutcome(string unitId, AdRequest? request)
    {
        if (request is null) return new LoadError(LoadError.InvalidRequest, "no ad request");
        if (string.IsNullOrWhiteSpace(unitId)) return new LoadError(LoadError.InvalidRequest, "the ad unit identifier is empty");
        if (Settings.Offline) return new LoadError(LoadError.NetworkError, "the network is unreachable (offline)");
        double draw;
        lock (_fillGate) draw = _fill.NextDouble();
        if (draw >= Settings.FillRate) return new LoadError(LoadError.NoFill, "no advert to show for this request (no fill)");
        return null;
    }

    /// <summary>Runs <paramref name="work"/> on the SDK's thread as soon as it can.</summary>
    internal void Raise(Action work) => _thread.Schedule(0, work);

    internal void Raise(double delayMs, Action work) => _thread.Schedule(delayMs, work);

    /// <summary>Frame-stepped mode: runs on the SDK's thread what is due by <paramref name="nowMs"/>, and waits for it.</summary>
    internal void RunDue(double nowMs) => _thread.RunDue(nowMs);

    public void Dispose()
    {
        _thread.Dispose();
        if (Current == this) Hosting.HostState.Current.Adverts = null;
        Log.Info("advert stand-in stopped");
    }
}
