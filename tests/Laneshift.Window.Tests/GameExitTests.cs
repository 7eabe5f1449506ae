/*
 * Runs the built game as a child process, disturbs it, and judges the result from outside by exit
 * status, error output and the store left on disk. The tests about unsaved coins share one path:
 * StartWeaving returns once the scene load has committed, PlayUnsavedPasses shows that coins were
 * earned but are not yet stored, and then the game is ended, so coins found afterwards come from
 * the ending itself. Each test case works in a temporary folder of its own, with the game's data
 * folder inside it. The store is opened for checking after the game has exited. VirtualDisplay
 * supplies an X server that a test can disturb or take away without touching the display the other
 * tests use.
 */
using System.Diagnostics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Raylib;
using Laneshift.Engine.Storage;
using Xunit.Abstractions;
using Laneshift.Game.Content;

namespace Laneshift.Window.Tests;

/// <summary>
/// The real game in a process of its own, ended every way a desktop game can end: by a signal, by
/// SIGKILL at any moment, by losing its display; and kept to one game per data folder. The hidden
/// "weave" run makes close passes whose coins nothing saves until the game ends; "laps" starts the
/// run again after each pass, so that scene loads save all the time.
/// </summary>
public sealed class GameExitTests : IDisposable
{
    /// <summary>
    /// Signal numbers as Linux defines them, passed unchanged to kill. A process ended by an
    /// unhandled signal reports 128 plus the number, so SIGTERM gives 143.
    /// </summary>
    private const int SigHup = 1, SigInt = 2, SigQuit = 3, SigKill = 9, SigUsr1 = 10, SigUsr2 = 12, SigAlrm = 14, SigTerm = 15;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly ITestOutputHelper _output;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a folder,
    /// a store or a lock.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("laneshift-exit-").FullName;

    public GameExitTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The log line of a paid close pass ("RS" and the bonus).</summary>
    private static readonly System.Text.RegularExpressions.Regex PaidPass = new(@" RS\d+\s*$");

    /// <summary>
    /// Not created here: a test that needs the folder before the game starts makes it itself, and
    /// the refused-screenshot test relies on its absence.
    /// </summary>
    private string Data => Path.Combine(_folder, "data");
    private string Db => Path.Combine(Data, "prefs.db");

    /// <summary>Starts a weaving run and waits until its scene load has saved (the run is under way).</summary>
    private GameProcess StartWeaving(string? display = null)
    {
        // A null display leaves DISPLAY as the test process has it; a name such as ":99" sends the
        // game to that server instead.
        var game = GameProcess.Start(Data, display, "--scene", SceneIndex.CityDriving.ToString(), "--scenario", "weave", "--seed", "1");
        // Polls the committed rows through a separate read-only connection. A missing file or
        // table reads as empty, so polling can begin before the game has made its store.
        Assert.True(GameProcess.WaitUntil(() => GameProcess.CommittedInts(Db).ContainsKey("FirstInro"), StartLimit),
            $"the run did not start\n{game.Errors}");
        return game;
    }

    /// <summary>Lets the run pay a close pass (its log shows the bonus), and checks that nothing has saved its coins yet.</summary>
    private void PlayUnsavedPasses(GameProcess game)
    {
        // Looks for a log line ending in a space, "RS" and digits, for example " RS100". The log
        // is used because the store cannot show coins that are still unsaved.
        Assert.True(GameProcess.WaitUntil(() => game.LogShows(PaidPass.IsMatch), StartLimit),
            $"no close pass was paid\n{game.Errors}\n{game.LastLogLines(40)}");
        Assert.False(game.HasExited, $"the game ended by itself\n{game.Errors}");
        // The key must be absent, not merely zero, so this helper suits only a store in which
        // "coin" was never written. A test that seeds coins cannot call it.
        Assert.False(GameProcess.CommittedInts(Db).ContainsKey("coin"), "the coins were saved before the game was stopped");
    }

    /// <summary>
    /// Opens the store with the static log sink swapped for the given capture, so the caller can
    /// see whether opening it reported anything. The old sink returns in the finally block, even
    /// when Open throws, so later tests do not log into this capture.
    /// </summary>
    private static PreferenceStore OpenQuietly(string db, LogCapture log)
    {
        var previous = Log.Sink;
        Log.Sink = log;
        try { return PreferenceStore.Open(db); }
        finally { Log.Sink = previous; }
    }

    [WindowTheory]
    [InlineData(SigInt, "SIGINT")]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigHup, "SIGHUP")]
    [InlineData(SigQuit, "SIGQUIT")]
    [InlineData(SigUsr1, "SIGUSR1")]
    [InlineData(SigUsr2, "SIGUSR2")]
    [InlineData(SigAlrm, "SIGALRM")]
    public void A_signal_mid_run_saves_the_runs_coins_and_ends_the_game_cleanly(int signal, string name)
    {
        Display.Require();
        using var game = StartWeaving();
        PlayUnsavedPasses(game);

        game.Signal(signal);
        // Besides bounding the wait, this lets the output readers finish, so the error text
        // checked below is complete.
        int status = game.WaitForExit(TimeSpan.FromSeconds(30));

        _output.WriteLine(game.Errors);
        // Zero shows that the game handled the signal and left normally; the signal's default
        // action would give 128 plus its number, such as 130 for SIGINT.
        Assert.Equal(0, status);
        Assert.Contains($"laneshift: {name} received; progress saved, quitting", game.Errors);
        var log = new LogCapture();
        using var store = OpenQuietly(Db, log);
        // A lower bound rather than an exact sum, because the run may pay further passes between
        // the log line being seen and the signal arriving.
        Assert.True(store.GetInt("coin") >= 100, $"the store holds {store.GetInt("coin")} coins");
        Assert.Empty(log.Entries);
    }

    [WindowFact]
    public void A_second_game_on_one_data_folder_is_refused_while_the_first_runs_and_accepted_after_it_was_killed()
    {
        Display.Require();
        using var first = StartWeaving();

        // Three frames keep the test short: if this game were wrongly let in, it would end by
        // itself and fail on its status instead of running on.
        using (var second = GameProcess.Start(Data, null, "--frames", "3"))
        {
            Assert.Equal(2, second.WaitForExit(StartLimit));
            Assert.Contains($"laneshift: another Laneshift is already running on the data folder '{Data}'", second.Errors);
        }
        Assert.False(first.HasExited);

        // SIGKILL cannot be caught, so the first game gets no chance to tidy up. The third start
        // therefore succeeds only if the claim on the folder ends with the process, and the wait
        // makes sure that process is gone.
        first.Signal(SigKill);
        first.WaitForExit(StartLimit);
        using var third = GameProcess.Start(Data, null, "--frames", "3");
        Assert.True(third.WaitForExit(StartLimit) == 0, third.Errors);
    }

    [WindowTheory]
    [InlineData("a folder where the lock file was")]
    [InlineData("the lock file deleted while the first runs")]
    public void A_second_game_is_refused_whatever_was_done_to_the_files_of_the_folder(string tampering)
    {
        Display.Require();
        Directory.CreateDirectory(Data);
        // This case must be set up before the first game starts and the other one after it, which
        // is why the two conditions stand on either side of StartWeaving.
        if (tampering == "a folder where the lock file was") Directory.CreateDirectory(Path.Combine(Data, DataFolderLock.FileName));
        using var first = StartWeaving();
        if (tampering == "the lock file deleted while the first runs")
            foreach (var file in Directory.GetFiles(Data, "*.lock")) File.Delete(file);

        using var second = GameProcess.Start(Data, null, "--frames", "3");
        Assert.Equal(2, second.WaitForExit(StartLimit));
        Assert.Contains("another Laneshift is already running on the data folder", second.Errors);
        Assert.False(first.HasExited, first.Errors);
    }

    [WindowFact]
    public void A_second_signal_ends_the_game_at_once()
    {
        Display.Require();
        using var game = StartWeaving();
        game.Signal(SigUsr1);
        // A short gap so that the first signal can be taken up before the second arrives. The
        // first ending may already be complete by then, so SignalIfRunning reports whether the
        // second was sent.
        Thread.Sleep(20);
        bool signalledAgain = game.SignalIfRunning(SigTerm);
        int status = game.WaitForExit(TimeSpan.FromSeconds(30));
        _output.WriteLine($"signalled again: {signalledAgain}\n{game.Errors}");
        // Either the first signal's ending was quicker than the second signal (on a quick machine it can
        // be over before the second is sent), or the second ended it at once.
        Assert.True(status is 0 or 128 + SigTerm, $"status {status}\n{game.Errors}");
        // Without a second signal only the clean ending is possible, so 143 is accepted only when
        // SIGTERM was really sent.
        if (!signalledAgain) Assert.Equal(0, status);
        if (status != 0) Assert.Contains("laneshift: SIGTERM received again; quitting at once", game.Errors);
    }

    [WindowFact]
    public void A_window_destroyed_by_another_program_ends_the_game_as_the_close_button_does()
    {
        Display.Require();
        // Declared before the game, so it is disposed after it: using variables are released in
        // reverse order, and the game goes before its display.
        using var server = VirtualDisplay.Start();
        if (server is null)
        {
            // A missing Xvfb fails the test only where a display is required; elsewhere the test
            // returns early and counts as passed.
            Assert.False(Display.Required, "Xvfb is needed to destroy the game's window from outside");
            return;
        }
        using var game = StartWeaving(server.Name);
        PlayUnsavedPasses(game);

        Assert.True(XServerInput.DestroyTopWindows(server.Name) > 0, "the game has no window to destroy");
        int status = game.WaitForExit(TimeSpan.FromSeconds(30));

        _output.WriteLine(game.Errors);
        Assert.Equal(0, status);
        Assert.Contains("laneshift: the window was destroyed by another program; progress saved, quitting", game.Errors);
        // Xlib's default error handler prints this text and exits, so its absence shows that the
        // game outlived the errors a destroyed window causes.
        Assert.DoesNotContain("X Error of failed request", game.Errors);
        using var store = OpenQuietly(Db, new LogCapture());
        Assert.True(store.GetInt("coin") >= 100, $"the store holds {store.GetInt("coin")} coins");
    }

    [WindowFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_game_on_a_read_only_folder_says_on_the_terminal_at_start_and_at_exit_that_progress_is_not_saved()
    {
        Display.Require();
        Directory.CreateDirectory(Data);
        // The seeded store must be written and closed before the folder becomes read-only. Its
        // 4321 coins are the value that has to survive the run unchanged.
        using (var seed = PreferenceStore.Open(Db))
        {
            seed.SetInt("coin", 4321);
            seed.Save();
        }
        Laneshift.Tests.Support.ReadOnlyFiles.MakeReadOnly(Data);
        try
        {
            // As root the folder's modes count only without the capabilities that pass them by.
            using var game = GameProcess.StartAsOrdinaryUser(Data, "--scene", "2", "--scenario", "weave", "--seed", "1", "--frames", "240");
            // The frame limit of 240 ends this run from within, so the exit note is tested without
            // any signal.
            int status = game.WaitForExit(TimeSpan.FromSeconds(60));
            _output.WriteLine(game.Errors);
            Assert.Equal(0, status);
            var lines = game.Errors.Split('\n');
            // Exactly one line may match, so repeating the start note at each failed save would
            // fail here.
            Assert.Single(lines, l => l.StartsWith("note: ", StringComparison.Ordinal) && l.Contains("progress will not be saved", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("note: progress of this session was not saved: ", StringComparison.Ordinal));
            Assert.Contains("cannot write the log", game.Errors);
        }
        finally
        {
            // Needed even when an assertion fails, because Dispose still has to delete the folder,
            // and the store is opened again below.
            Laneshift.Tests.Support.ReadOnlyFiles.MakeWritable(Data);
        }
        using var store = OpenQuietly(Db, new LogCapture());
        Assert.Equal(4321, store.GetInt("coin"));
    }

    [WindowFact]
    public void A_disk_that_fills_during_a_run_costs_no_exception_and_the_terminal_says_the_coins_were_not_saved()
    {
        Display.Require();
        Directory.CreateDirectory(Data);
        // A small disk of the test's own (root only); elsewhere the fault-injecting log tests stand for it.
        if (!Mount($"-t tmpfs -o size=3m tmpfs {Data}"))
        {
            _output.WriteLine("skipped: cannot mount a small tmpfs here");
            return;
        }
        try
        {
            // The run starts while there is still room, because StartWeaving waits for a
            // successful save. Filling the disk first would make it time out.
            using var game = StartWeaving();
            var filler = Path.Combine(Data, "filler");
            try
            {
                using var fill = new FileStream(filler, FileMode.Create);
                // At 64 KiB a block, 3 MiB holds at most 48 blocks, less what the store and log
                // use. The endless loop then leaves through the IOException.
                var block = new byte[64 * 1024];
                while (true) fill.Write(block);
            }
            catch (IOException)
            {
                // The disk is full.
            }
            PlayUnsavedPasses(game);

            game.Signal(SigTerm);
            int status = game.WaitForExit(TimeSpan.FromSeconds(30));

            _output.WriteLine(game.Errors);
            // The status is zero although the coins are lost: the failed save is told in the
            // message, not in the exit code.
            Assert.Equal(0, status);
            Assert.Contains("laneshift: SIGTERM received; progress could not be saved (", game.Errors);
            Assert.DoesNotContain("Unhandled exception", game.Errors);
            File.Delete(filler);
            var log = Directory.GetFiles(Path.Combine(Data, "logs")).Single();
            // Each line must open with a time such as "12:34:56.789 ", so the loose tail of a line
            // broken off by the full disk would be caught.
            Assert.All(File.ReadAllLines(log), line => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} ", line));
        }
        finally
        {
            // The lazy option detaches the mount even if something still holds a file on it. The
            // folder must be detached before Dispose can delete it.
            Assert.True(Mount($"-l {Data}", "umount"), $"could not unmount {Data}");
        }
    }

    /// <summary>Runs mount (or umount) as the test; false when the system will not.</summary>
    private static bool Mount(string arguments, string command = "mount")
    {
        // The arguments travel as one string that is split at spaces, so a path within them must
        // contain none.
        if (!OperatingSystem.IsLinux()) return false;
        var start = new ProcessStartInfo(command, arguments) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit(20_000);
            // HasExited is asked first because ExitCode throws while the process is still running,
            // which is the case after a 20-second timeout.
            return process.HasExited && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when the command cannot be started, for instance because it is not installed;
            // the caller treats that like a refused mount.
            return false;
        }
    }

    [WindowFact]
    public void Killed_at_random_moments_20_times_the_store_stays_readable_with_every_value_saved_before_the_kill()
    {
        Display.Require();
        Directory.CreateDirectory(Data);
        // Known values to look for after each kill: 1000 coins as the starting point for growth,
        // and two entries that must stay exactly as written.
        using (var seed = PreferenceStore.Open(Db))
        {
            seed.SetInt("coin", 1000);
            seed.SetInt("CarLocked_1", 0);
            seed.SetString("playerName", "kept");
            seed.Save();
        }

        int randomSeed = Environment.TickCount;
        // Printed so that a failing series of delays can be repeated, though the game's own timing
        // still varies between runs.
        _output.WriteLine($"random seed {randomSeed}");
        var random = new Random(randomSeed);
        var watch = Stopwatch.StartNew();
        for (int kill = 0; kill < 20; kill++)
        {
            // The same folder serves all 20 rounds, so each game starts from whatever the last
            // kill left behind, and the round number gives each run its own seed.
            using var game = GameProcess.Start(Data, null, "--scene", SceneIndex.CityDriving.ToString(), "--scenario", "laps", "--seed", kill.ToString());
            // Between 200 and 3999 ms, as the upper bound is exclusive, so kills can fall both
            // early and well into a run.
            Thread.Sleep(random.Next(200, 4000));
            // Must be read before the kill: these values were committed while the game lived, so
            // losing one is a real loss. A save that lands after this snapshot is simply not
            // checked.
            var saved = GameProcess.CommittedInts(Db);
            if (game.HasExited)
            {
                // Only a crash ends this run early; the store must come through it as through a kill.
                int status = game.WaitForExit(StartLimit);
                _output.WriteLine($"kill {kill}: the game ended by itself with status {status}\n{game.Errors}");
                // Above 128 means ended by a signal, such as 134 for an abort; an ordinary exit
                // with 0, 1 or 2 fails the test.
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
            // The fallback of -1 tells a lost entry from the stored 0.
            Assert.Equal(0, store.GetInt("CarLocked_1", -1));
            // Coins only grow here, so a value saved before the kill is at most what the store holds now.
            foreach (var (key, value) in saved)
                Assert.True(store.GetInt(key) >= value, $"kill {kill}: '{key}' was saved as {value} but reads {store.GetInt(key)}");
        }
        using (var final = PreferenceStore.Open(Db))
        {
            _output.WriteLine($"coins after the kills: {final.GetInt("coin")}; {watch.Elapsed.TotalSeconds:F1} s");
            // Guards against an empty success: if no run had ever saved, the checks in the loop
            // could pass without testing a kill around a save.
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
        PlayUnsavedPasses(game);

        // Returns only after the server process has ended. The using declaration disposes it a
        // second time later, which the _gone flag turns into nothing.
        server.Dispose();
        int status = game.WaitForExit(TimeSpan.FromSeconds(30));

        _output.WriteLine(game.Errors);
        // Losing the display counts as a failed run even though progress was saved, unlike a
        // destroyed window, which ends with 0.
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
        // The saved picture proves the size really used: that of the screen, not the 100000 asked
        // for.
        Assert.Equal(screen.Value.Width, png.Width);
        Assert.Equal(screen.Value.Height, png.Height);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_says_why_before_the_game_starts()
    {
        Display.Require();
        var shot = Path.Combine(_folder, "taken.png");
        Directory.CreateDirectory(shot); // a folder where the picture would go
        using var game = GameProcess.Start(Data, null, "--frames", "3", "--screenshot", shot);
        Assert.Equal(2, game.WaitForExit(StartLimit));
        var line = game.Errors.Split('\n').Single(l => l.StartsWith("laneshift: --screenshot", StringComparison.Ordinal));
        _output.WriteLine(line);
        Assert.Contains($"'{shot}' is a folder, not a file", line);
        // The bad path must be refused before the game creates its data folder, so a refused start
        // leaves nothing behind.
        Assert.False(Directory.Exists(Data));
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

        /// <summary>
        /// Gives null when Xvfb cannot be started, and otherwise returns once the server has
        /// announced its display, so a game can be sent to it straight away.
        /// </summary>
        public static VirtualDisplay? Start()
        {
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With -displayfd 1 the server picks a free display number and writes it to standard
            // output, so no fixed number can clash with a running display.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            Process server;
            try { server = Process.Start(start)!; }
            catch (System.ComponentModel.Win32Exception) { return null; }
            // Keeps the redirected error pipe drained; a full pipe would block the server.
            _ = server.StandardError.ReadToEndAsync();
            var number = server.StandardOutput.ReadLineAsync();
            // The asynchronous read lets the wait stop after 20 seconds. A null line means the
            // output closed without a number; a line "99" becomes the name ":99".
            Assert.True(number.Wait(TimeSpan.FromSeconds(20)) && number.Result is not null, "Xvfb did not say its display");
            return new VirtualDisplay(server, ":" + number.Result!.Trim());
        }

        private bool _gone;

        public void Dispose()
        {
            if (_gone) return;
            _gone = true;
            if (!_server.HasExited)
            {
                _server.Kill();
                // Kill only sends the request, so this wait is what guarantees that the display is
                // gone when Dispose returns.
                _server.WaitForExit();
            }
            _server.Dispose();
        }
    }
}
