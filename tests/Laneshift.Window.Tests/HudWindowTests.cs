using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Hud;
using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>The run HUD drawn in a real window.</summary>
public class HudWindowTests
{
    private readonly ITestOutputHelper _output;

    public HudWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void GameOverPopup_is_drawn_with_its_four_buttons_in_place()
    {
        Display.Require();
        using var run = ShowGameOver();
        var hud = UiController_PlayArea.instance!;
        var path = run.Screenshot("game-over");
        _output.WriteLine(path);

        var png = PngImage.Read(path);
        // The panel fills the middle of the screen.
        var middle = png[png.Width / 2, png.Height / 2];
        Assert.True(PngImage.Near(middle, Rgba.FromHex("#1B2A4A"), 30), $"middle of the popup is {middle}");
        // Each end button has risen to its place and shows its own colour there (the garage greyed
        // out while the build has no garage scene).
        foreach (var (button, colour) in new[]
                 {
                     (hud.restartBtn!, Rgba.FromHex("#2DBE60")),
                     (hud.GarageBtn!, hud.GarageBtn!.Interactable ? Rgba.FromHex("#8E44EC") : Widgets.DisabledGrey),
                     (hud.HomeBtn!, Rgba.FromHex("#3A86FF")),
                     (hud.AddBtn!, Rgba.FromHex("#FFC53D")),
                 })
        {
            var rect = UiQuery.ScreenRectOf(button.SceneObject);
            Assert.True(rect.Center.Y > png.Height / 2f && rect.Center.Y < png.Height, $"{button.Name} is at {rect.Center}");
            // Sample just inside the left edge of the face, clear of the caption.
            var sample = png[(int)(rect.X + rect.Width * 0.08f), (int)rect.Center.Y];
            Assert.True(PngImage.Near(sample, colour, 60), $"{button.Name} shows {sample}, not {colour}");
        }
    }

    [WindowFact]
    public void GameOverPanel_holds_its_button_row_and_a_disabled_button_is_grey_with_a_dimmed_caption()
    {
        Display.Require();
        using var run = ShowGameOver();
        var hud = UiController_PlayArea.instance!;
        run.Host.Invoke(() => hud.GarageBtn!.Interactable = false);
        var path = run.Screenshot("game-over-disabled");
        _output.WriteLine(path);
        var png = PngImage.Read(path);

        var panel = UiQuery.ScreenRectOf(UiQuery.Require("GameOverPanel"));
        float lowestRow = UiQuery.ScreenRectOf(hud.gameOverTxt![^1].SceneObject).Bottom;
        foreach (var button in new[] { hud.restartBtn!, hud.GarageBtn!, hud.HomeBtn!, hud.AddBtn! })
        {
            var rect = UiQuery.ScreenRectOf(button.SceneObject);
            Assert.True(rect.X > panel.X && rect.Right < panel.Right && rect.Y > panel.Y && rect.Bottom < panel.Bottom,
                $"{button.Name} at {rect} hangs out of the panel {panel}");
            // Snug: the panel ends a little below the row, and the row follows the score rows without a wide gap.
            Assert.InRange(panel.Bottom - rect.Bottom, 2f, panel.Height * 0.08f);
            Assert.InRange(rect.Y - lowestRow, 0f, panel.Height * 0.2f);
        }

        var garage = UiQuery.ScreenRectOf(hud.GarageBtn!.SceneObject);
        var face = png[(int)(garage.X + garage.Width * 0.08f), (int)garage.Center.Y];
        Assert.True(PngImage.Near(face, Widgets.DisabledGrey, 30), $"the disabled garage button shows {face}");
        // Its caption is dimmed: its brightest pixels stay well below those of an enabled caption.
        Assert.True(Brightest(png, garage) + 40 < Brightest(png, UiQuery.ScreenRectOf(hud.HomeBtn!.SceneObject)),
            "the disabled caption is as bright as an enabled one");
    }

    private static int Brightest(PngImage png, ScreenRect rect)
    {
        int best = 0;
        for (int y = (int)rect.Y; y < (int)rect.Bottom; y++)
        for (int x = (int)rect.X; x < (int)rect.Right; x++)
        {
            var (r, g, b) = png[x, y];
            best = Math.Max(best, Math.Min(r, Math.Min(g, b)));
        }
        return best;
    }

    /// <summary>The city run with a crash's game-over popup revealed (coins earned, so all four buttons show).</summary>
    private static WindowScenario ShowGameOver()
    {
        var run = WindowScenario.Start(SceneIndex.CityDriving, store =>
        {
            store.SetInt("FirstInro", 1);        // no first-run intro over the popup
            store.SetInt("coin", 1200);
        });
        run.Host.StepFrames(20);
        var hud = UiController_PlayArea.instance!;
        run.Host.Invoke(() =>
        {
            UiController_PlayArea.coinsShow = 300;
            hud.SetCurrentScore(498.5f);
            hud.SetHighScore(812f);
            GameTime.Scale = 0f;                 // the crash pauses the game; the reveal runs on unscaled time
            hud.GameOverPopup(hud.gameOver);
        });
        run.Host.StepSeconds(4.5f);           // the whole reveal takes 3.4 s
        return run;
    }
}
