/*
 * Runs the built game as a child process and checks what reaches its preference store, its exit
 * status and its stderr text when the run ends. Most tests start it through GameProcess, wait for
 * a sign of progress, end it or let it end, and then open the same store from the test process.
 * StartWeaving must come before PlayUnsavedPasses, which relies on a run already under way.
 * VirtualDisplay supplies an X server that one test kills while the game is drawing on it.
 */
using System.Diagnostics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Raylib;
using Laneshift.Engine.Storage;
using Xunit.Abstractions;
using Laneshift.Game.Content;

namespace Laneshift.Game.Tests.Window;

/// <summary>
/// The real game in a process of its own, ended every way a desktop game can end: by a signal, by
/// SIGKILL at any moment, by losing its display; and kept to one game per data folder. The hidden
/// "weave" run makes close passes whose coins nothing saves until the game ends; "laps" starts the
/// run again after each pass, so that scene loads save all the time.
/// </summary>
public sealed class GameExitTests : IDisposable
{
    /// <summary>
    /// POSIX signal numbers, passed unchanged to libc's kill.
    /// </summary>
    private const int SigHup = 1, SigInt = 2, SigKill = 9, SigTerm = 15;
    /// <summary>
    /// Bounds the wait for a run to get going and also most waits for a process to exit.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly ITestOutputHelper _output;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and starts with no store.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("laneshift-exit-").FullName;

    public GameExitTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Data => Path.Combine(_folder, "data");
    private string Db => Path.Combine(Data, "prefs.db");

    /// <summary>Starts a weaving run and waits until its scene load has saved (the run is under way).</summary>
    private GameProcess StartWeaving(string? display = null)
    {
        var game = GameProcess.Start(Data, display, "--scene", SceneIndex.CityDriving.ToString(), "--scenario", "weave", "--seed", "1");
        // The key is looked for in the database file, through a separate read-only connection, so
        // it counts only once the game has committed it. The error text is read after the wait and
        // so includes what the game printed meanwhile.
        Assert.True(GameProcess.WaitUntil(() => GameProcess.CommittedInts(Db).ContainsKey("FirstInro"), StartLimit),
            $"the run did not start\n{game.Errors}");
        return game;
    }

    /// <summary>Lets the run pay a few close passes, and checks that nothing has saved their coins yet.</summary>
    private static void PlayUnsavedPasses(GameProcess game, string db)
    {
        // A fixed sleep, because coins that are not saved yet leave nothing in the store to poll
        // for.
        Thread.Sleep(4000);
        Assert.False(game.HasExited, $"the game ended by itself\n{game.Errors}");
        Assert.False(GameProcess.CommittedInts(db).ContainsKey("coin"), "the coins were saved before the game was stopped");
    }

    private static PreferenceStore OpenQuietly(string db, LogCapture log)
    {
        // Log.Sink is shared static state. It is swapped only while the store opens and put back
        // even if opening throws, so the capture holds just what the opening itself reported.
        var previous = Log.Sink;
        Log.Sink = log;
        try { return PreferenceStore.Open(db); }
        finally { Log.Sink = previous; }
    }

    [WindowTheory]
    [InlineData(SigInt, "SIGINT")]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigHup, "SIGHUP")]
    public void A_signal_mid_run_saves_the_runs_coins_and_ends_the_game_cleanly(int signal, string name)
    {
        Display.Require();
        using var game = StartWeaving();
        PlayUnsavedPasses(game, Db);

        game.Signal(signal);
        int status = game.WaitForExit(TimeSpan.FromSeconds(30));

        _output.WriteLine(game.Errors);
        // Status 0 shows that the game handled the signal and exited by itself; .NET reports a
        // process killed by a signal as 128 plus its number, such as 143 for SIGTERM.
        Assert.Equal(0, status);
        Assert.Contains($"laneshift: {name} received; progress saved, quitting", game.Errors);
        var log = new LogCapture();
        using var store = OpenQuietly(Db, log);
        // The store had no "coin" entry before the signal, so these coins were written on the way
        // out.
        Assert.True(store.GetInt("coin") >= 100, $"the store holds {store.GetInt("coin")} coins");
        Assert.Empty(log.Entries);
    }

    [WindowFact]
    public void A_second_game_on_one_data_folder_is_refused_while_the_first_runs_and_accepted_after_it_was_killed()
    {
        Display.Require();
        using var first = StartWeaving();

        using (var second = GameProcess.Start(Data, null, "--frames", "3"))
        {
            Assert.Equal(2, second.WaitForExit(StartLimit));
            Assert.Contains($"laneshift: another Laneshift is already running on the data folder '{Data}'", second.Errors);
        }
        Assert.False(first.HasExited);

        // SIGKILL cannot be caught, so the first game runs no cleanup. The third start then proves
        // that nothing it left behind blocks the folder.
        first.Signal(SigKill);
        first.WaitForExit(StartLimit);
        using var third = GameProcess.Start(Data, null, "--frames", "3");
        Assert.True(third.WaitForExit(StartLimit) == 0, third.Errors);
    }

    [WindowFact]
    public void Killed_at_random_moments_20_times_the_store_stays_readable_with_every_value_saved_before_the_kill()
    {
        Display.Require();
        // No game has run yet to create the folder, and the seeding below opens the store
        // directly.
        Directory.CreateDirectory(Data);
        using (var seed = PreferenceStore.Open(Db))
        {
            // A known starting point: the coins can be seen to grow from 1000, while the other two
            // values must come through each kill unchanged.
            seed.SetInt("coin", 1000);
            seed.SetInt("CarLocked_1", 0);
            seed.SetString("playerName", "kept");
            seed.Save();
        }

        // Printed so that a failing series of delays can be repeated, though where each kill lands
        // still depends on the machine's speed.
        int randomSeed = Environment.TickCount;
        _output.WriteLine($"random seed {randomSeed}");
        var random = new Random(randomSeed);
        var watch = Stopwatch.StartNew();
        for (int kill = 0; kill < 20; kill++)
        {
            using var game = GameProcess.Start(Data, null, "--scene", SceneIndex.CityDriving.ToString(), "--scenario", "laps", "--seed", kill.ToString());
            // The upper bound is exclusive, so the delay is 200 to 3999 ms, which spreads the
            // kills from startup to well into the run.
            Thread.Sleep(random.Next(200, 4000));
            // Taken before the kill. The game may commit more in between, so the later check
            // accepts larger values.
            var saved = GameProcess.CommittedInts(Db);
            if (game.HasExited)
            {
                // Only a crash ends this run early; the store must come through it as through a kill.
                int status = game.WaitForExit(StartLimit);
                _output.WriteLine($"kill {kill}: the game ended by itself with status {status}\n{game.Errors}");
                // Only death by a signal passes, for example 139 for a segmentation fault (128 +
                // 11); an ordinary error exit such as 1 or 2 fails the test.
                Assert.True(status > 128, $"kill {kill}: the game ended by itself with status {status}\n{game.Errors}");
            }
            else
            {
                game.Signal(SigKill);
                game.WaitForExit(StartLimit);
            }

            var log = new LogCapture();
            using var store = OpenQuietly(Db, log);
            Assert.True(log.Entries.Count == 0, $"kill {kill}: {string.Join("\n", log.Entries.Select(e => e.Message))}");
            Assert.Empty(Directory.GetFileSystemEntries(Data, "prefs.db.damaged-*"));
            Assert.Equal("kept", store.GetString("playerName"));
            // The default of -1 tells a lost entry from the stored 0.
            Assert.Equal(0, store.GetInt("CarLocked_1", -1));
            // Coins only grow here, so a value saved before the kill is at most what the store holds now.
            foreach (var (key, value) in saved)
                Assert.True(store.GetInt(key) >= value, $"kill {kill}: '{key}' was saved as {value} but reads {store.GetInt(key)}");
        }
        using (var final = PreferenceStore.Open(Db))
        {
            _output.WriteLine($"coins after the kills: {final.GetInt("coin")}; {watch.Elapsed.TotalSeconds:F1} s");
            // Guards against an empty success: had no run saved anything, the checks in the loop
            // would have held on the seeded values alone.
            Assert.True(final.GetInt("coin") > 1000, "no run saved any coins between the kills");
        }
    }

    [WindowFact]
    public void Losing_the_display_mid_run_saves_before_the_game_ends_with_a_clear_message()
    {
        Display.Require();
        using var server = VirtualDisplay.Start();
        if (server is null)
        {
            Assert.False(Display.Required, "Xvfb is needed to take a display away from the game");
            _output.WriteLine("skipped: Xvfb is not installed");
            return;
        }
        using var game = StartWeaving(server.Name);
        PlayUnsavedPasses(game, Db);

        // Takes the X server away under the running game. The using declaration disposes it again
        // at the end, which then does nothing.
        server.Dispose();
        int status = game.WaitForExit(TimeSpan.FromSeconds(30));

        _output.WriteLine(game.Errors);
        Assert.Equal(1, status);
        Assert.Contains("laneshift: lost the connection to the display; progress saved, quitting", game.Errors);
        using var store = PreferenceStore.Open(Db);
        Assert.True(store.GetInt("coin") >= 100, $"the store holds {store.GetInt("coin")} coins");
    }

    [WindowFact]
    public void A_window_larger_than_the_screen_is_fitted_to_it_with_a_warning()
    {
        Display.Require();
        var screen = DisplayLink.ScreenSize();
        Assert.NotNull(screen);
        var shot = Path.Combine(_folder, "big.png");
        using var game = GameProcess.Start(Data, null, "--width", "100000", "--height", "100000", "--frames", "3", "--screenshot", shot);
        Assert.True(game.WaitForExit(StartLimit) == 0, game.Errors);
        Assert.Contains($"a 100000x100000 window is larger than the {screen.Value.Width}x{screen.Value.Height} screen", game.Errors);
        var png = PngImage.Read(shot);
        Assert.Equal(screen.Value.Width, png.Width);
        Assert.Equal(screen.Value.Height, png.Height);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_says_why()
    {
        Display.Require();
        var shot = Path.Combine(_folder, "taken.png");
        // Opening a folder as a file for writing fails whatever the user's permissions.
        Directory.CreateDirectory(shot); // a folder where the picture would go
        using var game = GameProcess.Start(Data, null, "--frames", "3", "--screenshot", shot);
        Assert.Equal(1, game.WaitForExit(StartLimit));
        // Single also fails the test if the message is missing or printed twice.
        var line = game.Errors.Split('\n').Single(l => l.Contains("could not write the screenshot"));
        _output.WriteLine(line);
        Assert.Matches($@"could not write the screenshot '{System.Text.RegularExpressions.Regex.Escape(shot)}': \S+", line);
    }

    /// <summary>An X server of the test's own, which the test can take away.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _server;

        private VirtualDisplay(Process server, string name)
        {
            _server = server;
            Name = name;
        }

        public string Name { get; }

        public static VirtualDisplay? Start()
        {
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With -displayfd 1 the server picks a free display number itself and writes it to its
            // stdout, so it cannot clash with a display already in use.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            Process server;
            try { server = Process.Start(start)!; }
            catch (System.ComponentModel.Win32Exception) { return null; }
            // Keeps draining stderr, since a full pipe would block the server.
            _ = server.StandardError.ReadToEndAsync();
            var number = server.StandardOutput.ReadLineAsync();
            // A null line means that the server closed its stdout without giving a number.
            Assert.True(number.Wait(TimeSpan.FromSeconds(20)) && number.Result is not null, "Xvfb did not say its display");
            return new VirtualDisplay(server, ":" + number.Result!.Trim());
        }

        /// <summary>
        /// Makes a second Dispose harmless; without it, HasExited would throw on the Process
        /// already disposed.
        /// </summary>
        private bool _gone;

        public void Dispose()
        {
            if (_gone) return;
            _gone = true;
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit();
            }
            _server.Dispose();
        }
    }
}
