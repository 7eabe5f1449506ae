using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Game.Content;
using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>
/// The city run in a real window, each situation played by the game's hidden scripted-run option
/// in a process of its own: driving through the traffic, a close pass with the floating coin
/// text, and the game-over popup after a crash. The game quits once the situation is on screen
/// and saves that picture (its path is printed; LANESHIFT_SCREENSHOTS names a folder to copy to).
/// </summary>
public class DrivingWindowTests
{
    private readonly ITestOutputHelper _output;

    public DrivingWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void Driving_through_the_city_shows_the_asphalt_ahead_and_a_busy_picture()
    {
        Display.Require();
        var png = Play("drive");
        // Most of a patch of the road ahead, above the player's car, is asphalt (a lane dash or a
        // traffic car may cross it).
        int asphalt = 0, samples = 0;
        for (int y = png.Height * 50 / 100; y < png.Height * 57 / 100; y += 4)
        for (int x = png.Width * 40 / 100; x < png.Width * 60 / 100; x += 4, samples++)
            if (PngImage.Near(png[x, y], Rgba.FromHex("#3B3E45"), 90)) asphalt++;
        _output.WriteLine($"asphalt: {asphalt} of {samples} samples");
        Assert.True(asphalt * 2 > samples, $"only {asphalt} of {samples} samples of the road ahead are asphalt");
        Assert.True(Colours(png) >= 40, "the picture has too few colours for a city");
    }

    [WindowFact]
    public void A_close_pass_at_speed_shows_the_floating_coin_text()
    {
        Display.Require();
        var png = Play("closepass");
        // The gold "+100" floats above the road in the upper middle of the screen.
        int gold = png.Count(png.Width / 3, png.Height / 8, png.Width * 2 / 3, png.Height / 2, HudArt.Gold, 70, step: 2);
        Assert.True(gold > 60, $"the coin text shows {gold} gold samples");
    }

    [WindowFact]
    public void A_crash_ends_in_the_game_over_popup()
    {
        Display.Require();
        var png = Play("gameover");
        var middle = png[png.Width / 2, png.Height / 2];
        Assert.True(PngImage.Near(middle, Rgba.FromHex("#1B2A4A"), 30), $"middle of the popup is {middle}");
        // The restart button has risen into the bottom of the panel.
        int green = png.Count(0, png.Height * 3 / 4, png.Width / 2, png.Height, HudArt.Green, 60, step: 3);
        Assert.True(green > 100, $"the restart button shows {green} green samples");
    }

    private PngImage Play(string scenario)
    {
        using var run = GameRun.Start(["--scene", SceneIndex.CityDriving.ToString(), "--scenario", scenario]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.True(File.Exists(run.Screenshot), $"no screenshot\n{run.Errors}");
        var png = PngImage.Read(Screenshots.Keep(_output, run.Screenshot, scenario));
        Assert.Equal(1280, png.Width);
        return png;
    }

    private static int Colours(PngImage png)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 6)
        for (int x = 0; x < png.Width; x += 6)
        {
            var (r, g, b) = png[x, y];
            seen.Add(r >> 3 << 10 | g >> 3 << 5 | b >> 3);
        }
        return seen.Count;
    }

}
