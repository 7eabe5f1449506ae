using System.CommandLine;
using System.Globalization;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Raylib;
using Laneshift.Game.Content;

namespace Laneshift;

/// <summary>The command line and the window run.</summary>
public static class Launcher
{
    /// <summary>Exit status for a bad command line or no display.</summary>
    public const int UsageError = 2;

    public const string VirtualDisplayHint = "xvfb-run -a dotnet run --project src/Laneshift";

    private sealed record Settings(int Scene, string DataDirectory, int? Width, int? Height, bool Fullscreen,
        int? Seed, int Frames, string? Screenshot, string? Scenario, AdvertOptions Adverts, ParseResult Parsed);

    public static int Run(string[] args)
    {
        var scene = new Option<int>("--scene") { Description = "Build index of the scene to start in", DefaultValueFactory = _ => 0 };
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for the saved progress (default: $XDG_DATA_HOME/laneshift or ~/.local/share/laneshift)" };
        var width = new Option<int>("--width") { Description = "Window width in pixels (fullscreen without it: the monitor's)", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels (fullscreen without it: the monitor's)", DefaultValueFactory = _ => 720 };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Fill the whole screen" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random numbers, for a repeatable run" };
        var frames = new Option<int>("--frames") { Description = "Quit after this many frames and print the frame rate", DefaultValueFactory = _ => 0 };
        var screenshot = new Option<string>("--screenshot") { Description = "Save the last frame as a PNG file" };
        // Plays a scripted situation in the driving scene (for screenshots); not for players.
        var scenario = new Option<string>("--scenario") { Description = "Scripted situation of the driving scene", Hidden = true };
        var listScenes = new Option<bool>("--list-scenes") { Description = "List the scenes that --scene can start, with what each shows" };

        var root = new RootCommand("Laneshift: drive through the traffic, change lanes, collect coins.")
        {
            scene, dataDir, width, height, fullscreen, seed, frames, screenshot, scenario, listScenes,
        };
        var adverts = new AdvertOptions();
        foreach (var option in adverts.All) root.Add(option);

        var parsed = root.Parse(args);
        var problems = new List<string>();
        foreach (var error in parsed.Errors) problems.Add(error.Message);
        if (problems.Count == 0)
        {
            if (parsed.GetValue(width) < 1) problems.Add("--width must be at least 1");
            if (parsed.GetValue(height) < 1) problems.Add("--height must be at least 1");
            if (parsed.GetValue(frames) < 0) problems.Add("--frames must not be negative");
            if (parsed.GetValue(scene) < 0) problems.Add("--scene must not be negative");
            if (parsed.GetValue(screenshot) is "") problems.Add("--screenshot needs a file name");
            if (parsed.GetValue(dataDir) is "") problems.Add("--data-dir needs a folder");
            adverts.Check(parsed, problems);
        }
        if (problems.Count > 0) return Usage(problems);
        if (parsed.GetValue(listScenes)) return ListScenes();

        root.SetAction(result => RunWindow(new Settings(
            result.GetValue(scene),
            result.GetValue(dataDir) ?? DefaultDataDirectory(),
            Given(result, width),
            Given(result, height),
            result.GetValue(fullscreen),
            result.GetValue(seed),
            result.GetValue(frames),
            result.GetValue(screenshot),
            result.GetValue(scenario),
            adverts,
            result)));
        return parsed.Invoke();
    }

    /// <summary>The option's value when the command line gives it, else null (the window picks its size).</summary>
    private static int? Given(ParseResult result, Option<int> option) =>
        result.GetResult(option) is { Implicit: false } ? result.GetValue(option) : null;

    /// <summary>The host's settings: the advert stand-in's and the network's (file, then command line), and the scenario.</summary>
    private static Dictionary<string, string> HostSettings(Settings s)
    {
        var settings = s.Adverts.Read(s.Parsed, s.DataDirectory, warning => Console.Error.WriteLine($"laneshift: warning: {warning}"));
        if (s.Scenario is not null) settings[ScriptedRun.SettingName] = s.Scenario;
        return settings;
    }

    private static int Usage(IEnumerable<string> problems)
    {
        foreach (var p in problems) Console.Error.WriteLine($"laneshift: {p}");
        Console.Error.WriteLine("usage: laneshift [--scene N] [--data-dir DIR] [--width W] [--height H] [--fullscreen] [--seed N] [--frames N] [--screenshot FILE]");
        Console.Error.WriteLine("       laneshift --help   (for what each option does)");
        return UsageError;
    }

    private static int ListScenes()
    {
        foreach (var row in SceneTable.Rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{row.BuildIndex,3}  {row.Name,-16}  {row.Description}"));
        return 0;
    }

    /// <summary>$XDG_DATA_HOME/laneshift, else ~/.local/share/laneshift.</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "laneshift");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "laneshift");
    }

    private static int NoDisplay(string why)
    {
        Console.Error.WriteLine($"laneshift: cannot open a window: {why}. To run without a screen, use a virtual display: {VirtualDisplayHint}");
        return UsageError;
    }

    private static int RunWindow(Settings s)
    {
        if (DisplayProbe.Problem() is { } noDisplay) return NoDisplay(noDisplay);

        try
        {
            Directory.CreateDirectory(s.DataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"laneshift: cannot use the data folder '{s.DataDirectory}': {ex.Message}");
            return UsageError;
        }

        using var log = RunLog.Start(s.DataDirectory);
        Log.Sink = log;
        RaylibPlatform platform;
        try
        {
            platform = new RaylibPlatform(new WindowOptions { Width = s.Width, Height = s.Height, Fullscreen = s.Fullscreen });
        }
        catch (WindowUnavailableException ex)
        {
            return NoDisplay(ex.Message);
        }
        catch (DllNotFoundException ex)
        {
            return NoDisplay($"the window library could not be loaded ({ex.Message})");
        }

        var host = new GameHost(new HostOptions
        {
            DataDirectory = s.DataDirectory,
            Seed = s.Seed,
            Content = GameContent.Register,
            ScreenWidth = platform.ScreenWidth,
            ScreenHeight = platform.ScreenHeight,
            Settings = HostSettings(s),
        }, platform, logSink: log);

        RunResult result;
        try
        {
            if (!host.Scenes.IsRegistered(s.Scene))
            {
                var known = string.Join(", ", host.Scenes.BuildIndices.Select(i => $"{i} ({host.Scenes.NameOf(i)})"));
                Console.Error.WriteLine($"laneshift: --scene {s.Scene} is not in the build; the scenes are {known}");
                return UsageError;
            }
            host.Start(s.Scene);
            result = WindowRunner.Run(host, platform, s.Frames, s.Screenshot);
        }
        finally
        {
            host.Dispose();
        }

        if (s.Frames > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames: {result.Frames} fps: {result.FramesPerSecond:F1}"));
        return platform.CaptureError is null ? 0 : 1;
    }
}
