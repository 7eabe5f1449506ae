/*
 * Sends real pointer and key events through the X server to a running scene and checks that an
 * input shorter than a frame is not lost. Each test lets the scene run some frames, sends press
 * and release with no frame stepped between them, then steps on and looks for the effect.
 */
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Traffic;
using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>A click or key whose press and release reach the window between two frames still counts.</summary>
public class QuickInputWindowTests
{
    private readonly ITestOutputHelper _output;

    public QuickInputWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void A_click_pressed_and_released_within_one_frame_presses_the_button()
    {
        Display.Require();
        using var run = WindowScenario.Start(SceneIndex.FrontEnd);
        using var input = new XServerInput();
        run.Host.StepFrames(5);
        var play = UiQuery.Require("PlayButton");
        var at = run.ScreenToRoot(UiQuery.ScreenCenterOf(play));
        input.MoveTo(at.X, at.Y);
        // These frames let the window see the pointer over the button before the click. The
        // assertion after them shows that hovering alone did not leave the front end.
        run.Host.StepFrames(3);
        Assert.Equal(SceneIndex.FrontEnd, run.Host.Scenes.ActiveScene!.BuildIndex);

        // Both edges are in the X server's queue before the next frame reads the devices.
        input.QuickClick();
        Assert.True(run.Host.RunUntil(() => run.Host.Scenes.ActiveScene!.BuildIndex != SceneIndex.FrontEnd, 300),
            "the play button did not take the game on");
    }

    [WindowFact]
    public void A_key_pressed_and_released_within_one_frame_flashes_the_head_lights()
    {
        Display.Require();
        using var run = WindowScenario.Start(SceneIndex.CityDriving, store => store.SetInt("FirstInro", 1));
        using var input = new XServerInput();
        run.Host.StepFrames(30);
        int told = 0;
        // Held in a variable so that the finally block removes this same delegate from the static
        // one, which outlives the test.
        TraficController.CheckTrafficDelegate listener = () => told++;
        TraficController.checkTrafficDelegate += listener;
        try
        {
            input.QuickKey("f");
            run.Host.StepFrames(3);
            // Exactly one call: the press is neither dropped nor counted again in the later
            // frames.
            Assert.Equal(1, told);
        }
        finally { TraficController.checkTrafficDelegate -= listener; }
    }
}
