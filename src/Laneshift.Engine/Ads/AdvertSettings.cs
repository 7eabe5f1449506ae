using System.Globalization;

namespace Laneshift.Engine.Ads;

/// <summary>
/// How the advertising stand-in behaves. Every value comes from the host's settings under the
/// names below; the defaults fill every request and show every advert.
/// </summary>
public sealed record AdvertSettings
{
    public const string FillRateKey = "ads.fill-rate";
    public const string OfflineKey = "ads.offline";
    public const string ShowFailsKey = "ads.show-fails";
    public const string LoadDelayKey = "ads.load-delay-ms";
    public const string CountdownKey = "ads.countdown-s";
    public const string ClockKey = "ads.clock";
    public const string InterstitialIdKey = "ads.interstitial-id";
    public const string RewardedIdKey = "ads.rewarded-id";

    /// <summary>Every setting name the stand-in reads.</summary>
    public static readonly string[] Keys =
    {
        FillRateKey, OfflineKey, ShowFailsKey, LoadDelayKey, CountdownKey, ClockKey, InterstitialIdKey, RewardedIdKey,
    };

    /// <summary>Share of load requests that get an advert, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Every load fails with a network error (initialisation still completes).</summary>
    public bool Offline { get; init; }

    /// <summary>Every show fails with an error instead of covering the game.</summary>
    public bool ShowFails { get; init; }

    /// <summary>Real milliseconds from a load request to its completion.</summary>
    public int LoadDelayMs { get; init; } = 1500;

    /// <summary>Seconds a shown advert counts down (the rewarded one earns its reward at the end).</summary>
    public float CountdownSeconds { get; init; } = 5f;

    /// <summary>
    /// When the stand-in's thread raises what is due: "frames" (at the start of each frame, by the
    /// host's real-time clock: repeatable, the headless default) or "real" (as soon as it is due
    /// by the wall clock: the window's default).
    /// </summary>
    public AdvertClock Clock { get; init; } = AdvertClock.Default;

    /// <summary>The game account's interstitial ad unit identifier.</summary>
    public string InterstitialId { get; init; } = "laneshift-interstitial-1";

    /// <summary>The game account's rewarded ad unit identifier.</summary>
    public string RewardedId { get; init; } = "laneshift-rewarded-1";

    /// <summary>
    /// Reads the settings; a value that does not parse or is out of range keeps its default and
    /// is reported in <paramref name="problems"/>.
    /// </summary>
    public static AdvertSettings From(IReadOnlyDictionary<string, string> settings, List<string>? problems = null)
    {
        var s = new AdvertSettings();
        if (settings.TryGetValue(FillRateKey, out var fill))
        {
            if (double.TryParse(fill, NumberStyles.Float, CultureInfo.InvariantCulture, out double rate) && rate is >= 0 and <= 1)
                s = s with { FillRate = rate };
            else problems?.Add($"{FillRateKey} must be a number from 0 to 1, not '{fill}'");
        }
        if (settings.TryGetValue(OfflineKey, out var offline))
        {
            if (TryBool(offline, out bool b)) s = s with { Offline = b };
            else problems?.Add($"{OfflineKey} must be true or false, not '{offline}'");
        }
        if (settings.TryGetValue(ShowFailsKey, out var fails))
        {
            if (TryBool(fails, out bool b)) s = s with { ShowFails = b };
            else problems?.Add($"{ShowFailsKey} must be true or false, not '{fails}'");
        }
        if (settings.TryGetValue(LoadDelayKey, out var delay))
        {
            if (int.TryParse(delay, NumberStyles.Integer, CultureInfo.InvariantCulture, out int ms) && ms is >= 0 and <= 600_000)
                s = s with { LoadDelayMs = ms };
            else problems?.Add($"{LoadDelayKey} must be whole milliseconds from 0 to 600000, not '{delay}'");
        }
        if (settings.TryGetValue(CountdownKey, out var countdown))
        {
            if (float.TryParse(countdown, NumberStyles.Float, CultureInfo.InvariantCulture, out float sec) && sec is >= 0 and <= 600)
                s = s with { CountdownSeconds = sec };
            else problems?.Add($"{CountdownKey} must be seconds from 0 to 600, not '{countdown}'");
        }
        if (settings.TryGetValue(ClockKey, out var clock))
        {
            if (clock == "frames") s = s with { Clock = AdvertClock.Frames };
            else if (clock == "real") s = s with { Clock = AdvertClock.Real };
            else problems?.Add($"{ClockKey} must be frames or real, not '{clock}'");
        }
        if (settings.TryGetValue(InterstitialIdKey, out var interstitial)) s = s with { InterstitialId = interstitial.Trim() };
        if (settings.TryGetValue(RewardedIdKey, out var rewarded)) s = s with { RewardedId = rewarded.Trim() };
        return s;
    }

    private static bool TryBool(string text, out bool value)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "true" or "yes" or "on" or "1": value = true; return true;
            case "false" or "no" or "off" or "0": value = false; return true;
            default: value = false; return false;
        }
    }
}

/// <summary>When the stand-in's own thread raises what is due.</summary>
public enum AdvertClock
{
    /// <summary>Frames under the headless host, real time under a window.</summary>
    Default,
    /// <summary>At the start of each frame, by the host's real-time clock; the main loop waits for the thread.</summary>
    Frames,
    /// <summary>As soon as it is due by the wall clock.</summary>
    Real,
}
