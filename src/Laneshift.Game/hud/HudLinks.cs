using Laneshift.Engine.Scene;

namespace Laneshift.Game.Hud;

/// <summary>
/// Where the HUD reaches the adverts controller, which it calls but does not own. Nothing sets it
/// until that subsystem exists, so the HUD's advert hooks stay silent.
/// </summary>
public static class HudLinks
{
    /// <summary>The adverts controller; null while there is none.</summary>
    public static IRunAdverts? adverts;

    /// <summary>The adverts controller when it is set and (being a component) not destroyed.</summary>
    internal static IRunAdverts? LiveAdverts =>
        adverts is null || (adverts is EngineObject o && !EngineObject.IsAlive(o)) ? null : adverts;
}

/// <summary>What the HUD asks of the adverts controller.</summary>
public interface IRunAdverts
{
    /// <summary>Shows an interstitial; <paramref name="onCompleted"/> gets true when it closed, false when none was shown.</summary>
    void ShowInterstitialAd(Action<bool> onCompleted);

    /// <summary>Shows a rewarded advert; <paramref name="onComplete"/> gets true when the reward was earned, false when none was shown.</summary>
    void ShowRewardedAd(Action<bool> onComplete);
}
