using System.Numerics;
using Laneshift.Engine.Raylib.UI;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Testing;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Frontend;
using Laneshift.Game.Garage;
using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>
/// The layout in a real window at the odd shapes a player can drag it to: the garage's arrows and
/// car in sight, the shop's message inside its panel, and the window's font never wider than the
/// widths the headless layout test reckons with. Screenshots are printed (LANESHIFT_SCREENSHOTS
/// names a folder to copy them to).
/// </summary>
public class LayoutWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_window_font_is_never_wider_than_the_widths_the_layout_test_reckons_with()
    {
        Display.Require();
        using var scenario = WindowScenario.Start(SceneIndex.FrontEnd);
        scenario.Host.StepFrames(3);
        var font = RaylibScreenLayer.Measurer;
        int narrower = 0;
        for (int cp = 32; cp < 127; cp++)
        {
            foreach (bool bold in new[] { false, true })
            {
                float real = font.Advance(cp, bold), reckoned = ApproximateTextMeasurer.Instance.Advance(cp, bold);
                Assert.True(real <= reckoned, $"'{(char)cp}'{(bold ? " bold" : "")} is {real:0.000} of the size wide, the layout test reckons {reckoned:0.000}");
                if (real < reckoned * 0.99f) narrower++;
            }
        }
        // The window's own font was measured, not the reckoning itself.
        Assert.True(narrower > 50, $"only {narrower} glyphs differ from the reckoning: the window's font did not load");
    }

    [WindowTheory]
    [InlineData(800, 600)]
    [InlineData(640, 1000)]
    [InlineData(1920, 600)]
    public void The_garage_shows_both_arrows_and_the_car_beside_its_panel(int width, int height)
    {
        Display.Require();
        using var scenario = WindowScenario.Start(SceneIndex.Garage, width: width, height: height);
        scenario.Host.StepFrames(30);
        ShowsTheGarage(scenario, $"garage-{width}x{height}");
    }

    [WindowFact]
    public void A_window_dragged_tall_and_then_wide_lays_the_garage_out_again()
    {
        Display.Require();
        using var scenario = WindowScenario.Start(SceneIndex.Garage);
        scenario.Host.StepFrames(10);
        foreach (var (w, h) in new[] { (640, 1000), (1920, 600) })
        {
            Raylib_cs.Raylib.SetWindowSize(w, h);
            Assert.True(scenario.Host.RunUntil(() => scenario.Host.Platform.ScreenWidth == w && scenario.Host.Platform.ScreenHeight == h, 120),
                $"the window is {scenario.Host.Platform.ScreenWidth}x{scenario.Host.Platform.ScreenHeight}, not {w}x{h}");
            scenario.Host.StepFrames(5);
            ShowsTheGarage(scenario, $"garage-resized-{w}x{h}");
        }
    }

    /// <summary>The screen holds, both browse arrows show their white arrow, and the car's red paint shows left of the item panel.</summary>
    private void ShowsTheGarage(WindowScenario scenario, string name)
    {
        var png = PngImage.Read(Keep(scenario.Screenshot(name), name));
        Assert.Empty(LayoutAudit.Faults(scenario.Host));

        var panel = UiQuery.ScreenRectOf(UiQuery.Require("CustomisePanel"));
        foreach (var arrow in new[] { "PrevIcon", "NextIcon" })
        {
            var r = UiQuery.ScreenRectOf(UiQuery.Require(arrow));
            int white = Count(png, r, HudArt.Text, 40);
            Assert.True(white > 4, $"{arrow} at {r} shows {white} samples of its white arrow");
        }
        var left = new ScreenRect(0f, 0f, panel.X, png.Height);
        int red = Count(png, left, Rgba.FromHex("#D62828"), 60);
        Assert.True(red > 30, $"left of the panel the car shows {red} samples of its red paint");
    }

    [WindowTheory]
    [InlineData(800, 600)]
    [InlineData(640, 1000)]
    [InlineData(1920, 600)]
    public void The_shop_message_stays_inside_its_panel(int width, int height)
    {
        Display.Require();
        using var scenario = WindowScenario.Start(SceneIndex.Garage, width: width, height: height);
        scenario.Host.StepFrames(10);
        var before = PngImage.Read(scenario.Screenshot("garage-before-message"));
        var manager = UIManager.instance!;
        manager.BuyCarMessage(TheamSelection.ShortMessage + "200 Coins", 200);
        scenario.Host.StepFrames(2);
        var png = PngImage.Read(Keep(scenario.Screenshot($"garage-message-{width}x{height}"), $"garage-message-{width}x{height}"));
        var panel = UiQuery.ScreenRectOf(UiQuery.Require("MessagePanel"));
        var text = UiQuery.ScreenRectOf(UiQuery.Require("MessageText"));
        // The message closes itself after a second: let it before any check, so that its wait ends with the test.
        Assert.True(scenario.Host.RunUntil(() => !manager.closePop!.ActiveSelf, 600), "the message did not close");

        Assert.True(Count(png, text, HudArt.Text, 40) > 20, "the message shows no white text");
        // Bands either side of the panel, as high as the message's text: the message adds no white there.
        float band = panel.Width * 0.15f;
        foreach (var side in new[] { new ScreenRect(panel.X - band, text.Y, band - 2f, text.Height), new ScreenRect(panel.Right + 2f, text.Y, band - 2f, text.Height) })
        {
            int white = Count(png, side, HudArt.Text, 30), screen = Count(before, side, HudArt.Text, 30);
            Assert.True(white <= screen, $"{white - screen} more samples of white beside the panel with the message, in {side}");
        }
    }

    private string Keep(string path, string name)
    {
        output.WriteLine($"screenshot {name}: {path}");
        var folder = Environment.GetEnvironmentVariable("LANESHIFT_SCREENSHOTS");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            File.Copy(path, Path.Combine(folder, "layout-" + name + ".png"), overwrite: true);
        }
        return path;
    }

    private static int Count(PngImage png, ScreenRect r, Vector4 colour, int tolerance)
    {
        int n = 0;
        int x0 = Math.Max(0, (int)r.X), y0 = Math.Max(0, (int)r.Y);
        int x1 = Math.Min(png.Width, (int)r.Right), y1 = Math.Min(png.Height, (int)r.Bottom);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (PngImage.Near(png[x, y], colour, tolerance)) n++;
        return n;
    }
}
