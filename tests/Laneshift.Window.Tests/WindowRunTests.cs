using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Laneshift.Game.Content;

namespace Laneshift.Window.Tests;

/// <summary>
/// Runs the game executable in a real window and looks at its last frame. Without a display these
/// tests are skipped, unless LANESHIFT_REQUIRE_DISPLAY=1 (as CI sets under a virtual display).
/// </summary>
public class WindowRunTests
{
    private readonly ITestOutputHelper _output;

    public WindowRunTests(ITestOutputHelper output) => _output = output;

    [WindowTheory]
    [InlineData(SceneIndex.FrontEnd, 1280, 720)]
    [InlineData(SceneIndex.RenderDemo, 800, 600)]
    public void Run_saves_its_last_frame_at_the_window_size_and_reports_the_frame_rate(int scene, int width, int height)
    {
        Display.Require();
        using var run = GameRun.Start(scene, width, height, frames: 120);
        _output.WriteLine(run.Output);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var last = run.Output.TrimEnd().Split('\n')[^1];
        Assert.Matches(new Regex(@"^frames: 120 fps: \d+(\.\d+)?$"), last);

        var png = PngImage.Read(run.Screenshot);
        Assert.Equal(width, png.Width);
        Assert.Equal(height, png.Height);
        // Not one flat colour: several colours, none of them covering nearly all of the picture.
        var counts = new Dictionary<int, int>();
        int samples = 0;
        for (int y = 0; y < png.Height; y += 5)
        for (int x = 0; x < png.Width; x += 5)
        {
            var (r, g, b) = png[x, y];
            int key = r << 16 | g << 8 | b;
            counts[key] = counts.GetValueOrDefault(key) + 1;
            samples++;
        }
        int commonest = counts.Values.Max();
        Assert.True(counts.Count >= 4, $"the frame shows only {counts.Count} colours");
        Assert.True(commonest < samples * 0.9, $"one colour covers {100.0 * commonest / samples:F0}% of the frame");
    }

    [WindowFact]
    public void RenderDemo_shows_plus_x_on_the_right_and_fogs_the_distance()
    {
        Display.Require();
        using var run = GameRun.Start(SceneIndex.RenderDemo, 1280, 720, frames: 30);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var png = PngImage.Read(run.Screenshot);

        // The demo has red blocks at +x and blue ones at -x along the road.
        var (redLeft, blueLeft) = RedAndBlue(png, 0, png.Width / 3);
        var (redRight, blueRight) = RedAndBlue(png, png.Width * 2 / 3, png.Width);
        Assert.True(redRight > 5 * Math.Max(1, blueRight), $"right third: {redRight} red against {blueRight} blue pixels");
        Assert.True(blueLeft > 5 * Math.Max(1, redLeft), $"left third: {blueLeft} blue against {redLeft} red pixels");

        // Just above the vanishing point of the road everything has faded to the sky colour.
        var fogged = png[png.Width / 2, png.Height * 36 / 100];
        var sky = png[png.Width / 2, 5];
        Assert.True(Math.Abs(fogged.R - sky.R) + Math.Abs(fogged.G - sky.G) + Math.Abs(fogged.B - sky.B) < 40,
            $"the far end {fogged} is not fogged into the sky {sky}");
    }

    private static (int Red, int Blue) RedAndBlue(PngImage png, int fromX, int toX)
    {
        int red = 0, blue = 0;
        for (int y = 0; y < png.Height; y += 3)
        for (int x = fromX; x < toX; x += 3)
        {
            var (r, g, b) = png[x, y];
            if (r > 120 && r > 2 * g && r > 2 * b) red++;
            if (b > 120 && b > 2 * r && b > g * 1.5) blue++;
        }
        return (red, blue);
    }
}
