using Laneshift.Engine.Ads;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Game.Ads;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;
using Laneshift.Game.Content;

namespace Laneshift.Game.Tests.Ads;

/// <summary>A city run in the headless host with the adverts controller that the front end left behind.</summary>
internal sealed class AdvertRun : IDisposable
{
    public const string InterstitialLoaded = "LoadInterstitialAd Ads Loaded";
    /// <summary>A volume that neither turning down (0) nor up (0.5) gives.</summary>
    public const float UntouchedVolume = 0.8f;

    private readonly GameFixture _run;

    public AdvertRun(Dictionary<string, string>? settings = null, int storedCoins = 1000)
    {
        _run = new GameFixture(SceneIndex.CityDriving, before: p => p.SetInt("coin", storedCoins), settings: settings);
    }

    public GameHost Host => _run.Host;
    public LogCapture Log => _run.Host.Log;
    public UiController_PlayArea Hud => _run.Hud;
    public AudioManager Audio => _run.Audio;
    public AddmobAdds Adverts => AddmobAdds.instance ?? throw new InvalidOperationException("no adverts controller");
    public AdvertSdk Sdk => AdvertSdk.Current ?? throw new InvalidOperationException("no advert SDK");

    public (float Music, float Effects) Volumes => (Audio.musicSource!.Volume, Audio.sfsSource!.Volume);

    /// <summary>Sets music and effects to <see cref="UntouchedVolume"/>, so a test sees whether anything touched them.</summary>
    public void MarkVolumes()
    {
        Audio.musicSource!.Volume = UntouchedVolume;
        Audio.sfsSource!.Volume = UntouchedVolume;
    }

    /// <summary>Frames until both formats hold an advert that can show.</summary>
    public void WaitForAdverts()
    {
        Assert.True(Host.RunUntil(() => Adverts.CanShowRewardedAd && Adverts.interstitialAd?.CanShow == true, 600),
            "the adverts did not load");
    }

    /// <summary>The run ends with coins and the game-over popup has finished its reveal.</summary>
    public void EndRun(int runCoins)
    {
        _run.EndRun(runCoins);
        Host.StepSeconds(3.5f);
    }

    public void Click(string name) => _run.Click(name);

    /// <summary>Runs the game on for a while longer than any load takes.</summary>
    public void Settle(float seconds = 4f) => Host.StepSeconds(seconds);

    public int Errors => Log.Entries.Count(e => e.Level == LogLevel.Error);

    public int IndexOf(string line)
    {
        var entries = Log.Entries;
        for (int i = 0; i < entries.Count; i++) if (entries[i].Message == line) return i;
        return -1;
    }

    public void Dispose() => _run.Dispose();
}
