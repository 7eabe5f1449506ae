/*
 * Opens the game in a real window, sends it mouse and key events through the X server, then steps
 * the host and looks for the game's reaction. The click is proved by a change of scene, the key by
 * a call to a static delegate. Each test disposes its input before the run it points at.
 */
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Traffic;
using Xunit.Abstractions;

namespace Laneshift.Game.Tests.Window;

/// <summary>A click or key whose press and release reach the window between two frames still counts.</summary>
public class QuickInputWindowTests
{
    private readonly ITestOutputHelper _output;

    public QuickInputWindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void AClick_PressedAndReleasedWithinOneFrame_PressesTheButton()
    {
        // Returning here counts as a pass, so a machine that cannot open windows reports no
        // failure.
        if (!Display.CanOpenWindows(_output)) return;
        using var run = WindowScenario.Start(SceneIndex.FrontEnd);
        using var input = new XServerInput();
        run.Host.StepFrames(5);
        var drive = UiQuery.Require("DriveButton");
        var at = run.ScreenToRoot(UiQuery.ScreenCenterOf(drive));
        input.MoveTo(at.X, at.Y);
        run.Host.StepFrames(3);
        // Shows that hovering alone loads nothing, so the later scene change must come from the
        // click.
        Assert.Equal(SceneIndex.FrontEnd, run.Host.Scenes.ActiveScene!.BuildIndex);

        // Both edges are in the X server's queue before the next frame reads the devices.
        input.QuickClick();
        run.Host.StepFrames(2);
        Assert.Equal(SceneIndex.CityDriving, run.Host.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void AKey_PressedAndReleasedWithinOneFrame_FlashesTheHeadLights()
    {
        if (!Display.CanOpenWindows(_output)) return;
        using var run = WindowScenario.Start(SceneIndex.CityDriving, store => store.SetInt("FirstInro", 1));
        using var input = new XServerInput();
        run.Host.StepFrames(30);
        int told = 0;
        TraficController.CheckTrafficDelegate listener = () => told++;
        // The delegate is static and would outlive this run, hence the removal in the finally
        // block.
        TraficController.checkTrafficDelegate += listener;
        try
        {
            input.QuickKey("f");
            run.Host.StepFrames(3);
            // Zero would mean a lost key, two a key counted again in a later frame.
            Assert.Equal(1, told);
        }
        finally { TraficController.checkTrafficDelegate -= listener; }
    }
}
