using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;
using Laneshift.Game.Hud;
using Xunit.Abstractions;

namespace Laneshift.Game.Tests.Window;

/// <summary>The run HUD drawn in a real window.</summary>
public class HudWindowTests
{
    private readonly ITestOutputHelper _output;

    public HudWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void GameOverPopup_is_drawn_with_its_four_buttons_in_place()
    {
        Display.Require();
        using var run = WindowScenario.Start(2, store =>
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
        var path = run.Screenshot("game-over");
        _output.WriteLine(path);

        var png = PngImage.Read(path);
        // The panel fills the middle of the screen.
        var middle = png[png.Width / 2, png.Height / 2];
        Assert.True(PngImage.Near(middle, Rgba.FromHex("#1B2A4A"), 30), $"middle of the popup is {middle}");
        // Each end button has risen to its place and shows its own colour there (the garage greyed
        // out while the build has no garage scene).
        var greyed = hud.GarageBtn!.DisabledTint;
        foreach (var (button, colour) in new[]
                 {
                     (hud.restartBtn!, Rgba.FromHex("#2DBE60")),
                     (hud.GarageBtn!, Rgba.FromHex("#8E44EC") * (hud.GarageBtn!.Interactable ? Vector4.One : greyed)),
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

}
