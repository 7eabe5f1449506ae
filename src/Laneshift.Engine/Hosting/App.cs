namespace Laneshift.Engine.Hosting;

/// <summary>Application services for game code: quit, the browser, the screen, network reachability.</summary>
public static class App
{
    private static GameHost Host => GameHost.Current ?? throw new InvalidOperationException("no game host is running");

    public static void Quit() => Host.RequestQuit();

    /// <summary>Opens an http or https address in the browser; anything else is refused with a warning.</summary>
    public static bool OpenUrl(string url) => Host.OpenUrl(url);

    public static int ScreenWidth => GameHost.Current?.Platform.ScreenWidth ?? 1280;
    public static int ScreenHeight => GameHost.Current?.Platform.ScreenHeight ?? 720;

    /// <summary>The setting that forces <see cref="NetworkReachable"/> to false with the value "off".</summary>
    public const string NetworkSetting = "network";

    /// <summary>
    /// Whether the device reports any network: a network interface other than the loopback is up
    /// (the headless platform's simulated network instead); the setting "network" = "off" says no.
    /// </summary>
    public static bool NetworkReachable
    {
        get
        {
            var host = GameHost.Current;
            if (host is null) return NetworkReachability.Check();
            if (host.Options.Settings.TryGetValue(NetworkSetting, out var v) && v == "off") return false;
            return host.Platform is HeadlessPlatform headless ? headless.NetworkReachable : NetworkReachability.Check();
        }
    }

    /// <summary>A setting of the running host, or the fallback.</summary>
    public static string Setting(string name, string fallback) =>
        GameHost.Current?.Options.Settings.TryGetValue(name, out var v) == true ? v : fallback;
}
