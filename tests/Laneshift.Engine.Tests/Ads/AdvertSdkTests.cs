using System.Diagnostics;
using System.Net.NetworkInformation;
using Laneshift.Engine.Ads;
using Laneshift.Engine.Hosting;

namespace Laneshift.Engine.Tests.Ads;

public class AdvertSdkTests
{
    private static GameHost Host(Dictionary<string, string>? settings = null) =>
        HeadlessHost.StartScene(_ => { }, new HostOptions { Seed = 3, Settings = settings ?? new Dictionary<string, string>() });

    [Fact]
    public void A_load_completes_on_the_sdks_thread_after_its_delay_by_the_hosts_clock()
    {
        using var host = Host(new() { [AdvertSettings.LoadDelayKey] = "500" });
        var sdk = AdvertSdk.Current!;
        int? thread = null;
        InterstitialAdvert? loaded = null;
        sdk.LoadInterstitial("unit", sdk.NewRequest(), (ad, error) =>
        {
            Assert.Null(error);
            loaded = ad;
            thread = Environment.CurrentManagedThreadId;
        });

        host.StepSeconds(0.45f);
        Assert.Null(loaded);
        host.StepSeconds(0.1f);
        Assert.NotNull(loaded);
        Assert.Equal(sdk.ThreadId, thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.True(loaded.CanShow);
    }

    [Fact]
    public void The_real_clock_raises_on_its_own_thread_without_any_frame()
    {
        using var host = Host(new() { [AdvertSettings.ClockKey] = "real", [AdvertSettings.LoadDelayKey] = "30" });
        var sdk = AdvertSdk.Current!;
        using var done = new ManualResetEventSlim();
        int thread = 0;
        sdk.LoadRewarded("unit", sdk.NewRequest(), (_, _) =>
        {
            thread = Environment.CurrentManagedThreadId;
            done.Set();
        });
        var watch = Stopwatch.StartNew();
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
        Assert.True(watch.ElapsedMilliseconds >= 25, $"completed after {watch.ElapsedMilliseconds} ms");
        Assert.Equal(sdk.ThreadId, thread);
    }

    [Theory]
    [InlineData("unit", null, null)]
    [InlineData("", null, LoadError.InvalidRequest)]
    [InlineData("unit", AdvertSettings.OfflineKey, LoadError.NetworkError)]
    [InlineData("unit", AdvertSettings.FillRateKey, LoadError.NoFill)]
    public void Loads_fail_by_the_settings(string unit, string? setting, int? code)
    {
        var settings = new Dictionary<string, string>();
        if (setting == AdvertSettings.OfflineKey) settings[setting] = "true";
        if (setting == AdvertSettings.FillRateKey) settings[setting] = "0";
        using var host = Host(settings);
        var sdk = AdvertSdk.Current!;
        LoadError? error = null;
        bool done = false;
        sdk.LoadInterstitial(unit, sdk.NewRequest(), (_, e) => { error = e; done = true; });
        Assert.True(host.RunUntil(() => done, 200));
        Assert.Equal(code, error?.Code);
    }

    [Fact]
    public void A_fill_rate_fills_about_that_share_of_the_requests()
    {
        using var host = Host(new() { [AdvertSettings.FillRateKey] = "0.25", [AdvertSettings.LoadDelayKey] = "0" });
        var sdk = AdvertSdk.Current!;
        int filled = 0, done = 0;
        for (int i = 0; i < 400; i++)
            sdk.LoadInterstitial("unit", sdk.NewRequest(), (ad, _) => { if (ad is not null) filled++; done++; });
        host.Frame();
        Assert.Equal(400, done);
        Assert.InRange(filled, 70, 130);
    }

    [Fact]
    public void Destroying_an_advert_twice_is_harmless_and_it_can_no_longer_show()
    {
        using var host = Host(new() { [AdvertSettings.LoadDelayKey] = "0" });
        var sdk = AdvertSdk.Current!;
        RewardedAdvert? ad = null;
        sdk.LoadRewarded("unit", sdk.NewRequest(), (a, _) => ad = a);
        host.Frame();
        ad!.Destroy();
        ad.Destroy();
        Assert.False(ad.CanShow);
        AdError? failed = null;
        ad.FullScreenContentFailed += e => failed = e;
        ad.Show(_ => { });
        host.Frame();
        Assert.Equal(AdError.NotReady, failed?.Code);
        Assert.Null(AdvertCard.Showing);
    }

    [Fact]
    public void Events_of_a_shown_advert_follow_in_order_and_the_reward_waits_for_the_countdown()
    {
        using var host = Host(new() { [AdvertSettings.LoadDelayKey] = "0", [AdvertSettings.CountdownKey] = "2" });
        var sdk = AdvertSdk.Current!;
        RewardedAdvert? ad = null;
        sdk.LoadRewarded("unit", sdk.NewRequest(), (a, _) => ad = a);
        host.Frame();
        var events = new List<string>();
        ad!.FullScreenContentOpened += () => events.Add("opened");
        ad.ImpressionRecorded += () => events.Add("impression");
        ad.Paid += v => events.Add($"paid {v.Value} {v.CurrencyCode}");
        ad.Clicked += () => events.Add("clicked");
        ad.FullScreenContentClosed += () => events.Add("closed");

        ad.Show(r => events.Add($"reward {r.Type} {r.Amount}"));
        Assert.False(ad.CanShow);
        host.Frame();
        AdvertCard.Showing!.Body!.Click();
        host.StepSeconds(1.9f);
        Assert.DoesNotContain(events, e => e.StartsWith("reward"));
        host.StepSeconds(0.2f);
        AdvertCard.Showing!.Close();
        host.Frame();
        Assert.Equal(new[] { "opened", "impression", "paid 4200 USD", "clicked", "reward coins 100", "closed" }, events);
        Assert.Null(AdvertCard.Showing);
    }

    [Fact]
    public void A_loaded_banner_shows_a_strip_until_it_is_destroyed_and_a_failed_one_says_why()
    {
        using var host = Host(new() { [AdvertSettings.LoadDelayKey] = "0" });
        var sdk = AdvertSdk.Current!;
        var banner = sdk.CreateBanner("banner", BannerSize.Standard, BannerPosition.Top);
        bool loaded = false;
        banner.Loaded += () => loaded = true;
        banner.Load(sdk.NewRequest());
        host.StepFrames(2);
        Assert.True(loaded);
        Assert.True(banner.IsVisible);
        banner.Destroy();
        banner.Destroy();
        host.Frame();
        Assert.False(banner.IsVisible);

        var empty = sdk.CreateBanner("", BannerSize.Standard, BannerPosition.Top);
        LoadError? error = null;
        empty.FailedToLoad += e => error = e;
        empty.Load(sdk.NewRequest());
        host.StepFrames(2);
        Assert.Equal(LoadError.InvalidRequest, error?.Code);
        Assert.False(empty.IsVisible);
    }

    [Theory]
    [InlineData(AdvertSettings.FillRateKey, "1.5")]
    [InlineData(AdvertSettings.FillRateKey, "half")]
    [InlineData(AdvertSettings.OfflineKey, "maybe")]
    [InlineData(AdvertSettings.LoadDelayKey, "-1")]
    [InlineData(AdvertSettings.CountdownKey, "x")]
    [InlineData(AdvertSettings.ClockKey, "fast")]
    public void A_bad_setting_keeps_its_default_and_is_reported(string key, string value)
    {
        var problems = new List<string>();
        var settings = AdvertSettings.From(new Dictionary<string, string> { [key] = value }, problems);
        Assert.Equal(new AdvertSettings(), settings);
        var problem = Assert.Single(problems);
        Assert.StartsWith(key, problem);
        Assert.Contains(value, problem);
    }

    [Fact]
    public void The_defaults_make_adverts_show()
    {
        var settings = AdvertSettings.From(new Dictionary<string, string>());
        Assert.Equal(1.0, settings.FillRate);
        Assert.False(settings.Offline);
        Assert.False(settings.ShowFails);
        Assert.NotEqual("", settings.InterstitialId);
        Assert.NotEqual("", settings.RewardedId);
    }

    [Fact]
    public void Reachability_needs_an_interface_other_than_the_loopback_that_is_up()
    {
        Assert.False(NetworkReachability.AnyReachable(new[] { (NetworkInterfaceType.Loopback, OperationalStatus.Up) }));
        Assert.False(NetworkReachability.AnyReachable(new[] { (NetworkInterfaceType.Ethernet, OperationalStatus.Down) }));
        Assert.True(NetworkReachability.AnyReachable(new[]
        {
            (NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Wireless80211, OperationalStatus.Up),
        }));
    }

    [Fact]
    public void The_network_setting_off_wins_over_the_device()
    {
        using (var host = Host(new() { [App.NetworkSetting] = "off" })) Assert.False(App.NetworkReachable);
        using (var host = Host())
        {
            Assert.True(App.NetworkReachable);
            ((HeadlessPlatform)host.Platform).NetworkReachable = false;
            Assert.False(App.NetworkReachable);
        }
    }
}
