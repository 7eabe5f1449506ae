/*
 * Runs the game as a separate process with chosen arguments and environment, then judges it from
 * outside: exit status, terminal streams, screenshot and log file. The unreachable-display cases
 * replace the display variables and need no screen, while the fullscreen and log tests first
 * require a working display. Exit status is checked before the screenshot or log is read, so a
 * failed start is reported with its terminal text.
 */
using Xunit.Abstractions;
using Laneshift.Game.Content;

namespace Laneshift.Window.Tests;

/// <summary>What the program around the game does for a player: no display, fullscreen, a quiet terminal.</summary>
public class PlatformRunTests
{
    private const string NoWindow = "laneshift: cannot open a window: ";

    private readonly ITestOutputHelper _output;

    public PlatformRunTests(ITestOutputHelper output) => _output = output;

    // Runs anywhere: the display is made unreachable on purpose.
    [Theory]
    [InlineData(":999", null, "the display ':999' cannot be reached")]
    [InlineData(null, "laneshift-nothing-here", "the Wayland display 'laneshift-nothing-here' has nothing behind it")]
    [InlineData(null, null, "DISPLAY and WAYLAND_DISPLAY are not set")]
    public void An_unreachable_display_is_one_clear_line_and_status_2(string? display, string? wayland, string reason)
    {
        // The case with two nulls expects the "not set" reason, so a null entry must leave the
        // child without that variable even where the test's own session has one.
        using var run = GameRun.Start(["--scene", SceneIndex.CityDriving.ToString(), "--frames", "5"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = wayland,
        });
        _output.WriteLine(run.Errors);
        Assert.Equal(2, run.ExitCode);
        // Dropping empty entries ignores the trailing newline, so "message\n" gives one line,
        // while a second line of text fails the single-line check.
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith(NoWindow, line);
        Assert.Contains(reason, line);
        Assert.Equal("", run.Output);
        Assert.False(File.Exists(run.Screenshot));
    }

    [WindowTheory]
    [InlineData("")]
    [InlineData("--width 1280 --height 720")]
    public void Fullscreen_fills_the_screen_and_the_screenshot_is_what_is_shown(string sizeOptions)
    {
        // The empty case gives no extra arguments; the other gives four, appended after the fixed
        // ones.
        var size = sizeOptions.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Display.Require();
        var (screenWidth, screenHeight) = Laneshift.Engine.Raylib.DisplayLink.ScreenSize() ?? throw new InvalidOperationException("cannot ask the display for its size");
        using var run = GameRun.Start(["--scene", SceneIndex.CityDriving.ToString(), "--fullscreen", "--frames", "60", .. size]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var png = PngImage.Read(run.Screenshot);
        // Both cases expect the display's own size: on a 1920x1080 screen, asking for 1280x720
        // must still give a 1920x1080 picture.
        Assert.Equal((screenWidth, screenHeight), (png.Width, png.Height));
        // Drawn to the edges: the right and bottom strips show the scene, not one flat clear colour.
        AssertNotFlat(png, png.Width * 9 / 10, png.Width, 0, png.Height, "right edge");
        AssertNotFlat(png, 0, png.Width, png.Height * 9 / 10, png.Height, "bottom edge");
    }

    /// <summary>
    /// Samples every fourth pixel both ways and fails when one colour reaches 80% of the samples.
    /// For the right edge of a 1280x720 picture that is 32 by 180, or 5760 samples, so the
    /// commonest colour must stay under 4608. The area must not be empty, since Max throws when
    /// there are no counts.
    /// </summary>
    private static void AssertNotFlat(PngImage png, int x0, int x1, int y0, int y1, string where)
    {
        var counts = new Dictionary<int, int>();
        int samples = 0;
        for (int y = y0; y < y1; y += 4)
        for (int x = x0; x < x1; x += 4)
        {
            var (r, g, b) = png[x, y];
            // Packs the three channels into one dictionary key, so only exactly equal colours are
            // counted together: (1, 2, 3) becomes 0x010203.
            int key = r << 16 | g << 8 | b;
            counts[key] = counts.GetValueOrDefault(key) + 1;
            samples++;
        }
        Assert.True(counts.Values.Max() < samples * 0.8, $"the {where} is {100.0 * counts.Values.Max() / samples:F0}% one colour");
    }

    [WindowFact]
    public void A_crash_and_its_warnings_go_to_the_runs_log_file_not_the_terminal()
    {
        Display.Require();
        using var run = GameRun.Start(["--scene", SceneIndex.CityDriving.ToString(), "--scenario", "gameover"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        // Exactly one matching log must exist in the run's data directory; none or several fail at
        // Assert.Single.
        var logs = Directory.GetFiles(Path.Combine(run.DataDirectory, "logs"), "laneshift-*.log");
        var log = File.ReadAllText(Assert.Single(logs));
        _output.WriteLine(log);
        Assert.Contains("warning: AudioSource is not playing or is null", log);
        // The terminal gets the platform's notices (no sound card here, say) and errors, nothing else.
        foreach (var line in run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(line.StartsWith("note: ") || line.StartsWith("error: "), $"the terminal shows '{line}'");
        // The prefix check above would let "error: AudioSource" through, so the warning's subject
        // is ruled out separately.
        Assert.DoesNotContain("AudioSource", run.Errors);
    }
}
