using Laneshift.Engine.Diagnostics;

namespace Laneshift.Engine.Ads;

/// <summary>
/// A loaded full-screen advert. It can show once, from a successful load until it is shown or
/// destroyed. Its events are raised on the SDK's own thread, never on the main loop; handlers of
/// one event run in the order they were added. Show and destroy are called on the main loop.
/// </summary>
public abstract class FullScreenAdvert
{
    private const int Ready = 0, Showing = 1, Done = 2, Destroyed = 3;

    private readonly AdvertSdk _sdk;
    private volatile int _state = Ready;
    private AdvertCard? _card;

    private protected FullScreenAdvert(AdvertSdk sdk, string unitId)
    {
        _sdk = sdk;
        UnitId = unitId;
    }

    public string UnitId { get; }

    /// <summary>An impression earned money.</summary>
    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdError>? FullScreenContentFailed;

    /// <summary>True from a successful load until the advert is shown or destroyed.</summary>
    public bool CanShow => _state == Ready;

    public bool IsDestroyed => _state == Destroyed;

    /// <summary>Whether its card is covering the game right now.</summary>
    public bool IsShowing => _state == Showing;

    /// <summary>Releases the advert: it can no longer show and its card, if up, goes without a word. Destroying twice is harmless.</summary>
    public void Destroy()
    {
        if (_state == Destroyed) return;
        _state = Destroyed;
        var card = _card;
        _card = null;
        card?.Remove();
    }

    private protected abstract string Title { get; }
    private protected virtual string Kind => "interstitial";
    private protected abstract AdValue Earnings { get; }

    /// <summary>Covers the game with the advert's card, or reports a failure to show on the SDK's thread.</summary>
    private protected void ShowCore(Action<AdReward>? onReward)
    {
        if (_state != Ready)
        {
            var error = _state == Destroyed
                ? new AdError(AdError.NotReady, "the advert was destroyed")
                : new AdError(AdError.AlreadyUsed, "the advert was already shown");
            _sdk.Raise(() => FullScreenContentFailed?.Invoke(error));
            return;
        }
        _state = Showing;
        if (_sdk.Settings.ShowFails)
        {
            _state = Done;
            var error = new AdError(AdError.PresentationFailed, "the advert could not be presented");
            _sdk.Raise(() => FullScreenContentFailed?.Invoke(error));
            return;
        }
        _onReward = onReward;
        _card = AdvertCard.Open(this, Title, onReward is not null, _sdk.Settings.CountdownSeconds);
        if (_card is null)
        {
            _state = Done;
            _onReward = null;
            var error = new AdError(AdError.PresentationFailed, "there is no screen to show the advert on");
            _sdk.Raise(() => FullScreenContentFailed?.Invoke(error));
            return;
        }
        Log.Info($"advert stand-in: showing {Kind} {UnitId}");
        _sdk.Raise(() =>
        {
            FullScreenContentOpened?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(Earnings);
        });
    }

    private Action<AdReward>? _onReward;

    /// <summary>The card's countdown ran out (main loop): a rewarded advert grants its reward.</summary>
    internal void CountdownEnded()
    {
        var onReward = _onReward;
        _onReward = null;
        if (onReward is null || _state != Showing) return;
        var reward = _sdk.Reward;
        _sdk.Raise(() => onReward(reward));
    }

    /// <summary>The player clicked the advert's body (main loop).</summary>
    internal void CardClicked()
    {
        if (_state == Showing) _sdk.Raise(() => Clicked?.Invoke());
    }

    /// <summary>The player closed the card (main loop).</summary>
    internal void CardClosed()
    {
        if (_state != Showing) return;
        _state = Done;
        _card = null;
        _onReward = null;
        _sdk.Raise(() => FullScreenContentClosed?.Invoke());
    }

    // Raise the events directly, on whichever thread calls; for tests of the handlers' hand-over.
    internal void RaisePaid(AdValue value) => Paid?.Invoke(value);
    internal void RaiseImpression() => ImpressionRecorded?.Invoke();
    internal void RaiseClicked() => Clicked?.Invoke();
    internal void RaiseOpened() => FullScreenContentOpened?.Invoke();
    internal void RaiseClosed() => FullScreenContentClosed?.Invoke();
    internal void RaiseFailed(AdError error) => FullScreenContentFailed?.Invoke(error);
}

/// <summary>A full-screen advert between two moments of play.</summary>
public sealed class InterstitialAdvert : FullScreenAdvert
{
    internal InterstitialAdvert(AdvertSdk sdk, string unitId) : base(sdk, unitId) { }

    private protected override string Title => "Advert";
    private protected override AdValue Earnings => new(1_500, "USD");

    /// <summary>Covers the game with the advert; afterwards it can no longer show.</summary>
    public void Show() => ShowCore(null);
}

/// <summary>A full-screen advert that grants a reward when watched to the end of its countdown.</summary>
public sealed class RewardedAdvert : FullScreenAdvert
{
    internal RewardedAdvert(AdvertSdk sdk, string unitId) : base(sdk, unitId) { }

    private protected override string Title => "Rewarded advert";
    private protected override string Kind => "rewarded advert";
    private protected override AdValue Earnings => new(4_200, "USD");

    /// <summary>Covers the game; <paramref name="onReward"/> runs on the SDK's thread once the countdown has run out.</summary>
    public void Show(Action<AdReward> onReward) => ShowCore(onReward);
}
