using Laneshift.Engine.Hosting;
using Laneshift.Engine.Raylib;
using Laneshift.Engine.Raylib.Drawing;
using Laneshift.Engine.Storage;
using Laneshift.Game.Content;
using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>
/// Whether window tests can run here. Without a display they report themselves skipped (see
/// <see cref="WindowFactAttribute"/>), unless LANESHIFT_REQUIRE_DISPLAY=1 asks for one: then they run and fail.
/// </summary>
internal static class Display
{
    public static bool Present =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool Required => Environment.GetEnvironmentVariable("LANESHIFT_REQUIRE_DISPLAY") == "1";

    /// <summary>Why window tests skip here; null when they run.</summary>
    public static string? SkipReason =>
        Present || Required ? null : "no display (set DISPLAY, e.g. under xvfb-run, to run the window tests)";

    /// <summary>Fails a window test that runs without a display (one was required).</summary>
    public static void Require() =>
        Assert.True(Present, "LANESHIFT_REQUIRE_DISPLAY=1 but neither DISPLAY nor WAYLAND_DISPLAY is set");
}

/// <summary>
/// The real game in a real window inside the test process, driven frame by frame like the headless
/// host, with screenshots on demand. One window at a time.
/// </summary>
internal sealed class WindowScenario : IDisposable
{
    private readonly RaylibPlatform _platform;

    public GameHost Host { get; }
    public string Folder { get; }

    private WindowScenario(RaylibPlatform platform, GameHost host, string folder)
    {
        _platform = platform;
        Host = host;
        Folder = folder;
    }

    /// <summary>
    /// Opens a window (1280x720 unless sized) on a fresh store; <paramref name="prepare"/> may seed the store before
    /// the scene starts, <paramref name="content"/> may register scenes of the test's own next to the game's.
    /// </summary>
    public static WindowScenario Start(int scene, Action<PreferenceStore>? prepare = null, int seed = 1, Action<GameHost>? content = null,
        int width = 1280, int height = 720)
    {
        var folder = Directory.CreateTempSubdirectory("laneshift-scenario-").FullName;
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        if (prepare is not null)
        {
            using var store = PreferenceStore.Open(Path.Combine(data, "prefs.db"));
            prepare(store);
            store.Save();
        }
        var platform = new RaylibPlatform(new WindowOptions { Width = width, Height = height });
        var host = new GameHost(new HostOptions
        {
            DataDirectory = data,
            Seed = seed,
            Content = h =>
            {
                GameContent.Register(h);
                content?.Invoke(h);
            },
        }, platform);
        host.Start(scene);
        return new WindowScenario(platform, host, folder);
    }

    /// <summary>A point of the window in the X screen's pixels.</summary>
    public (int X, int Y) ScreenToRoot(System.Numerics.Vector2 point)
    {
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        return ((int)(origin.X + point.X), (int)(origin.Y + point.Y));
    }

    /// <summary>Draws one more frame and saves it as a PNG; returns the file's path.</summary>
    public string Screenshot(string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        _platform.CaptureNextFrame(path);
        Host.Frame();
        Assert.True(File.Exists(path), $"no screenshot was written ({_platform.CaptureError})");
        return path;
    }

    /// <summary>Draws one more frame counting the pixels its solid surfaces shade.</summary>
    public ShadingCount CountShading()
    {
        _platform.CountShadingNextFrame();
        Host.Frame();
        return _platform.LastShadingCount ?? throw new InvalidOperationException("the frame counted nothing");
    }

    public void Dispose() => Host.Dispose();
}
