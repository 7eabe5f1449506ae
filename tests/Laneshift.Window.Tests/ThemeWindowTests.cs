using Laneshift.Game.Content;
using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>
/// The desert and snow runs in a real window: each shows its own ground beside the road, and its
/// scenery shades few pixels twice. The screenshots are kept where LANESHIFT_SCREENSHOTS says.
/// </summary>
public class ThemeWindowTests
{
    private readonly ITestOutputHelper _output;

    public ThemeWindowTests(ITestOutputHelper output) => _output = output;

    [WindowTheory]
    [InlineData(SceneIndex.DesertDriving, "desert-run")]
    [InlineData(SceneIndex.SnowDriving, "snow-run")]
    public void A_themed_run_shows_its_own_ground_beside_the_road_and_shades_few_pixels_twice(int scene, string name)
    {
        Display.Require();
        using var run = WindowScenario.Start(scene, store => store.SetInt("FirstInro", 1));
        run.Host.StepFrames(90);
        var count = run.CountShading();
        _output.WriteLine($"{count} overdraw {count.Overdraw:F2}");
        Assert.True(count.Covered > count.Pixels / 2, $"the scene covers only {count.Covered} of {count.Pixels} pixels");
        Assert.InRange(count.Overdraw, 1.0, 1.15);

        var png = PngImage.Read(Keep(run.Screenshot(name), name));
        // The left and right edges of the middle band of the picture are the theme's ground: warm sand, or white snow.
        Func<(byte R, byte G, byte B), bool> looksLikeGround = scene == SceneIndex.DesertDriving
            ? p => p.R > 170 && p.G > 130 && p.R - p.B > 60
            : p => p.R > 200 && p.G > 200 && p.B > 200;
        int near = 0, samples = 0;
        foreach (int x0 in new[] { 0, png.Width * 85 / 100 })
            for (int y = png.Height * 45 / 100; y < png.Height * 60 / 100; y += 4)
            for (int x = x0; x < x0 + png.Width * 15 / 100; x += 4, samples++)
                if (looksLikeGround(png[x, y])) near++;
        _output.WriteLine($"ground colour: {near} of {samples} samples");
        Assert.True(near * 3 > samples, $"only {near} of {samples} samples beside the road look like the {name} ground");
    }

    [WindowFact]
    public void The_theme_screen_shows_three_cards_with_locks_and_the_buy_popup_over_them()
    {
        Display.Require();
        using var run = WindowScenario.Start(SceneIndex.ThemeScreen, store => store.SetInt("coin", 2000));
        run.Host.StepFrames(20);
        var png = PngImage.Read(Keep(run.Screenshot("theme-screen"), "theme-screen"));
        // The city card's sky is the city's pale blue; the locked cards are dark with a gold padlock.
        var citySky = png[png.Width * 18 / 100, png.Height * 33 / 100];
        Assert.True(citySky.B > 200 && citySky.B > citySky.R + 40, $"the city card's sky is {citySky}");
        Assert.True(Gold(png, png.Width * 40 / 100, png.Width * 60 / 100) > 150, "no gold padlock over the desert card");
        Assert.True(Gold(png, png.Width * 72 / 100, png.Width * 92 / 100) > 150, "no gold padlock over the snow card");

        UiClick(run, "DesertLockButton");
        var popup = PngImage.Read(Keep(run.Screenshot("theme-buy-popup"), "theme-buy-popup"));
        var middle = popup[popup.Width / 2, popup.Height / 2];
        Assert.True(PngImage.Near(middle, HudArt.PopupPanel, 30), $"middle of the buy popup is {middle}");
    }

    private static void UiClick(WindowScenario run, string name)
    {
        var button = Engine.Testing.UiQuery.FindButton(name) ?? throw new InvalidOperationException($"no button {name}");
        run.Host.Invoke(button.Click);
        run.Host.StepFrames(3);
    }

    private static int Gold(PngImage png, int fromX, int toX) =>
        png.Count(fromX, png.Height * 30 / 100, toX, png.Height * 55 / 100, HudArt.Gold, 50, step: 3);

    private string Keep(string shot, string name) => Screenshots.Keep(_output, shot, name);
}
