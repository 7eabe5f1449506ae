using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Runtime;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Raylib;
using Laneshift.Engine.Storage;
using Laneshift.Game.Content;

namespace Laneshift;

/// <summary>
/// The command line and the window run, in this order: every option is checked, then the display,
/// then the data folder is locked and the store opened, then the window opens. Nothing is created
/// before the options and the display are known to be good.
/// </summary>
public static class Launcher
{
    /// <summary>Exit status for a bad command line, no display, or a data folder another game uses.</summary>
    public const int UsageError = 2;

    /// <summary>Exit status when the display went away during the run (the store was saved first).</summary>
    public const int DisplayLost = 1;

    public const string VirtualDisplayHint = "xvfb-run -a dotnet run --project src/Laneshift";

    private static Task<string?>? _display;

    private sealed record Settings(int Scene, string DataDirectory, int? Width, int? Height, bool Fullscreen,
        int? Seed, int Frames, string? Screenshot, string? Scenario, AdvertOptions Adverts, ParseResult Parsed);

    public static int Run(string[] args)
    {
        // The display is looked at while the command line is read; nothing waits for it before the checks.
        _display = Task.Run(DisplayProbe.Problem);
        var scene = WholeNumber("--scene", "Build index of the scene to start in", 0);
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for the saved progress (default: $XDG_DATA_HOME/laneshift or ~/.local/share/laneshift)" };
        var width = WholeNumber("--width", "Window width in pixels (fullscreen without it: the monitor's)", WindowOptions.DefaultWidth);
        var height = WholeNumber("--height", "Window height in pixels (fullscreen without it: the monitor's)", WindowOptions.DefaultHeight);
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Fill the whole screen" };
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the random numbers, for a repeatable run",
            CustomParser = result => ParseWholeNumber(result, "--seed"),
        };
        var frames = WholeNumber("--frames", "Quit after this many frames and print the frame rate", 0);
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
            if (parsed.GetValue(scene) is var index && !SceneTable.Contains(index))
                problems.Add($"--scene {index} is not in the build; the scenes are {SceneList()}");
            if (parsed.GetValue(screenshot) is { } shot && ScreenshotProblem(shot) is { } why) problems.Add(why);
            if (parsed.GetValue(dataDir) is "") problems.Add("--data-dir needs a folder");
            adverts.Check(parsed, problems);
        }
        if (problems.Count > 0) return Usage(problems);
        if (parsed.GetValue(listScenes)) return ListScenes();

        root.SetAction(result => RunWindow(new Settings(
            result.GetValue(scene),
            result.GetValue(dataDir) is { } given ? Path.GetFullPath(given) : DefaultDataDirectory() ?? "",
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

    private static Option<int> WholeNumber(string name, string description, int fallback) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => fallback,
        CustomParser = result => ParseWholeNumber(result, name) ?? fallback,
    };

    internal static int? ParseWholeNumber(ArgumentResult result, string name)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return value;
        if (System.Numerics.BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var big))
            result.AddError(big < 0
                ? $"{name} {text} is too small; it must be at least {int.MinValue}"
                : $"{name} {text} is too large; it must be at most {int.MaxValue}");
        else result.AddError($"{name} must be a whole number from {int.MinValue} to {int.MaxValue} (got '{text}')");
        return null;
    }

    /// <summary>A number on the command line: a finite decimal (no NaN, no infinity).</summary>
    internal static double? ParseNumber(ArgumentResult result, string name)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value)) return value;
        result.AddError($"{name} must be a number (got '{text}')");
        return null;
    }

    private static string SceneList() => string.Join(", ", SceneTable.Rows.Select(r => $"{r.BuildIndex} ({r.Name})"));

    private static string? ScreenshotProblem(string path)
    {
        if (path.Length == 0) return "--screenshot needs a file name";
        if (!Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase))
            return $"--screenshot writes PNG pictures only; name a file ending in .png (got '{path}')";
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? "/";
        if (!Directory.Exists(folder)) return $"--screenshot: the folder '{folder}' does not exist";
        if (Directory.Exists(full)) return $"--screenshot: '{full}' is a folder, not a file";
        if (SystemFiles.CannotWrite(folder) is { } why) return $"--screenshot: the folder '{folder}' cannot be written ({why})";
        if (File.Exists(full) && SystemFiles.CannotWrite(full) is { } whyNot) return $"--screenshot: '{full}' cannot be written ({whyNot})";
        return null;
    }

    /// <summary>The option's value when the command line gives it, else null (the window picks its size).</summary>
    private static int? Given(ParseResult result, Option<int> option) =>
        result.GetResult(option) is { Implicit: false } ? result.GetValue(option) : null;

    /// <summary>The host's settings: the advert stand-in's and the network's (file, then command line), and the scenario.</summary>
    private static Dictionary<string, string> HostSettings(Settings s)
    {
        var settings = s.Adverts.Read(s.Parsed, s.DataDirectory, warning => Console.Error.WriteLine($"laneshift: warning: {warning}"));
        if (s.Scenario is not null) settings[Laneshift.Game.TestDrivers.ScriptedRun.SettingName] = s.Scenario;
        return settings;
    }

    private static int Usage(IEnumerable<string> problems)
    {
        foreach (var p in problems) Console.Error.WriteLine($"laneshift: {p}");
        Console.Error.WriteLine("usage: laneshift [--scene N] [--data-dir DIR] [--width W] [--height H] [--fullscreen] [--seed N] [--frames N] [--screenshot FILE.png]");
        Console.Error.WriteLine("       laneshift --help   (for what each option does)");
        return UsageError;
    }

    private static int ListScenes()
    {
        foreach (var row in SceneTable.Rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{row.BuildIndex,3}  {row.Name,-16}  {row.Description}"));
        return 0;
    }

    /// <summary>$XDG_DATA_HOME/laneshift, else ~/.local/share/laneshift; null when there is no home folder to keep it in.</summary>
    public static string? DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "laneshift");
        return HomeProblem() is null ? Path.Combine(Home(), ".local", "share", "laneshift") : null;
    }

    private static string Home()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        // Without HOME, the account's home folder as the system knows it (unchecked: it is checked below).
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify) : home;
    }

    private static string? HomeProblem()
    {
        var home = Home();
        if (string.IsNullOrEmpty(home)) return "HOME is not set and the account has no home folder";
        if (!Path.IsPathRooted(home)) return $"HOME is '{home}', which is not an absolute path";
        if (!Directory.Exists(home)) return $"HOME is '{home}', which does not exist";
        return null;
    }

    /// <summary>SQLite's longest file name, in bytes, for the store and the journals beside it.</summary>
    private const int StorePathLimit = 512;

    // The longest name the store gives a file beside it (a set-aside journal).
    private const string LongestStoreFile = "prefs.db.damaged-20260101-000000-000-wal";

    /// <summary>Why the data folder cannot hold the game's progress; null when it can.</summary>
    private static string? DataFolderProblem(string folder)
    {
        if (folder.Length == 0)
            return $"no folder for the saved progress: {HomeProblem()}; set HOME or XDG_DATA_HOME, or give one with --data-dir";
        if (File.Exists(folder)) return $"--data-dir '{folder}' is a file, not a folder";
        int bytes = System.Text.Encoding.UTF8.GetByteCount(Path.Combine(folder, LongestStoreFile));
        if (bytes >= StorePathLimit)
            return $"the data folder's path is too long for the store ({System.Text.Encoding.UTF8.GetByteCount(folder)} bytes; " +
                   $"at most {StorePathLimit - 1 - LongestStoreFile.Length - 1}): '{folder[..Math.Min(folder.Length, 80)]}...'";
        return null;
    }

    private static int NoDisplay(string why)
    {
        Console.Error.WriteLine($"laneshift: cannot open a window: {why}. To run without a screen, use a virtual display: {VirtualDisplayHint}");
        return UsageError;
    }

    private static int RunWindow(Settings s)
    {
        if (DataFolderProblem(s.DataDirectory) is { } badFolder) return Usage(new[] { badFolder });
        if (_display!.GetAwaiter().GetResult() is { } noDisplay) return NoDisplay(noDisplay);
        GameContent.Prepare(); // beside the store and the window

        // Not disposed: its handlers stay until the process ends, so a signal during the last steps
        // of the way out counts as a second one (quit at once) instead of ending it unannounced.
        var signals = new ExitSignals();
        PreferenceStore? opened = null;
        // A game whose main thread is stuck (a window that draws nothing, a blocking file) is ended from
        // the signal's side: the store is the main thread's, but that thread is known not to be using it.
        signals.WhenStuck(signal => EndFromOutside(Volatile.Read(ref opened), signal, signals.Grace));

        try
        {
            Directory.CreateDirectory(s.DataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"laneshift: cannot use the data folder '{s.DataDirectory}': {ex.Message}");
            return UsageError;
        }
        using var folderLock = DataFolderLock.TryTake(s.DataDirectory);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"laneshift: another Laneshift is already running on the data folder '{s.DataDirectory}'; " +
                                    "close it first, or give this one its own folder with --data-dir");
            return UsageError;
        }
        if (folderLock.Problem is { } noLock)
            Console.Error.WriteLine($"laneshift: note: the data folder cannot be locked ({noLock}); do not start a second game on it");

        // What the last start compiled is compiled again on other cores, ahead of the main thread.
        ProfileOptimization.SetProfileRoot(s.DataDirectory);
        ProfileOptimization.StartProfile("startup.jitprofile");
        using var log = RunLog.Start(s.DataDirectory);
        Log.Sink = log;
        // The store's first open (the SQLite library's start) runs beside the window's. A refused
        // store says so itself, with its reason, as a note on the terminal.
        var opening = Task.Run(() =>
        {
            var store = PreferenceStore.Open(Path.Combine(s.DataDirectory, "prefs.db"));
            Volatile.Write(ref opened, store);
            return store;
        });
        var settings = HostSettings(s);
        var (width, height) = FitToScreen(s.Width, s.Height, s.Fullscreen);
        RaylibPlatform platform;
        try
        {
            platform = new RaylibPlatform(new WindowOptions { Width = width, Height = height, Fullscreen = s.Fullscreen });
        }
        catch (Exception ex) when (ex is WindowUnavailableException or DllNotFoundException)
        {
            Quietly(opening.GetAwaiter().GetResult().Dispose);
            return NoDisplay(ex is DllNotFoundException ? $"the window library could not be loaded ({ex.Message})" : ex.Message);
        }

        var store = opening.GetAwaiter().GetResult();
        var host = new GameHost(new HostOptions
        {
            DataDirectory = s.DataDirectory,
            Seed = s.Seed,
            Content = GameContent.Register,
            ScreenWidth = platform.ScreenWidth,
            ScreenHeight = platform.ScreenHeight,
            Settings = settings,
        }, platform, prefs: store, logSink: log);
        DisplayLink.WhenLost(() =>
        {
            if (!signals.TryClaimEnding()) return;
            Quietly(store.Save);
            Console.Error.WriteLine($"laneshift: lost the connection to the display; {SavedOrWhyNot(store)}, quitting");
        });

        RunResult result = default;
        try
        {
            host.Start(s.Scene);
            result = WindowRunner.Run(host, platform, s.Frames, s.Screenshot, signals.Token);
        }
        catch (Exception ex)
        {
            Log.Error($"the game stopped on an error: {ex}");
        }
        finally
        {
            // From here the ending is the main thread's; if the watch took it first, it exits for us.
            if (!signals.TryClaimEnding()) Thread.Sleep(Timeout.Infinite);
            Quietly(host.Dispose);
            Quietly(store.Dispose);
        }

        int status = platform.CaptureError is null ? 0 : 1;
        if (signals.Received is { } signal)
        {
            Console.Error.WriteLine($"laneshift: {ExitSignals.NameOf(signal)} received; {SavedOrWhyNot(store)}, quitting");
            status = 0;
        }
        else
        {
            if (DisplayLink.WindowGone)
                Console.Error.WriteLine($"laneshift: the window was destroyed by another program; {SavedOrWhyNot(store)}, quitting");
            if (s.Frames > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames: {result.Frames} fps: {result.FramesPerSecond:F1}"));
            if (store.SaveFailedThisSession || store.NotSavingReason is not null) Log.Notice(NotSavedAtExit(store));
        }
        signals.Finished();
        return status;
    }

    /// <summary>The watch's ending of a game whose main thread is stuck: save what is pending, say so, exit 0.</summary>
    private static int EndFromOutside(PreferenceStore? store, System.Runtime.InteropServices.PosixSignal? signal, TimeSpan grace)
    {
        string what = signal is { } sig ? $"{ExitSignals.NameOf(sig)} received" : "the game did not close";
        if (store is null)
        {
            Console.Error.WriteLine($"laneshift: {what} while starting; nothing was changed yet, quitting");
            return 0;
        }
        // The main thread is stuck or far behind; should it still be finishing a frame, a save that
        // met its writes is simply tried again.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Quietly(store.Save);
            if (store.PendingCount == 0) break;
            Thread.Sleep(200);
        }
        Console.Error.WriteLine($"laneshift: {what} and the game did not stop within {grace.TotalSeconds:0} s; {SavedOrWhyNot(store)}, quitting");
        return 0;
    }

    private static string NotSavedAtExit(PreferenceStore store) => store.NotSavingReason is { } why
        ? $"progress of this session was not saved: {why}"
        : "some saves of this session failed; the last save worked, so all progress is kept";

    /// <summary>Runs a step of the way out; what it throws is logged and the way out goes on.</summary>
    private static void Quietly(Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            try { Log.Error($"quitting: {ex.Message}"); }
            catch (Exception) { /* the log itself failed; the terminal line below still tells */ }
        }
    }

    private static string SavedOrWhyNot(PreferenceStore store) =>
        store.NotSavingReason is { } why ? $"progress could not be saved ({why})" : "progress saved";

    /// <summary>A window asked for larger than the screen is made to fit it, with a warning (fullscreen picks its own mode).</summary>
    private static (int? Width, int? Height) FitToScreen(int? width, int? height, bool fullscreen)
    {
        if (fullscreen || (width is null && height is null)) return (width, height);
        int w = width ?? WindowOptions.DefaultWidth, h = height ?? WindowOptions.DefaultHeight;
        if (DisplayLink.ScreenSize() is not var (screenWidth, screenHeight) || (w <= screenWidth && h <= screenHeight))
            return (width, height);
        int fitWidth = Math.Min(w, screenWidth), fitHeight = Math.Min(h, screenHeight);
        Console.Error.WriteLine($"laneshift: a {w}x{h} window is larger than the {screenWidth}x{screenHeight} screen; opening it at {fitWidth}x{fitHeight}");
        return (fitWidth, fitHeight);
    }
}
