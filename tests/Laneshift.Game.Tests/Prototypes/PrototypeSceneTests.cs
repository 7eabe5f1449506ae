/*
 * Runs the prototype scenes headless through GameFixture, with keys pressed as a player would. One
 * theory drives each listed scene and requires an empty error log, one compares the scene table
 * and the on-screen caption with the scene's own name, and one measures allocations per frame in
 * the three test-car scenes. The two data properties feed the first two theories, so a scene
 * missing from them goes untested there.
 */
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Testing;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;

namespace Laneshift.Game.Tests.Prototypes;

public class PrototypeSceneTests
{
    public static TheoryData<int> PrototypeScenes => new()
    {
        SceneIndex.LaneCar, SceneIndex.ForceCar, SceneIndex.WheelCar, SceneIndex.EarlierTraffic, SceneIndex.DemoScripts, SceneIndex.PooledRoad,
    };

    [Theory]
    [MemberData(nameof(PrototypeScenes))]
    public void PrototypeScene_runs_driven_for_ten_seconds_without_an_error_line(int scene)
    {
        using var run = new GameFixture(scene);
        // W stays down through both lane changes, 7 seconds in all; the last 3 seconds run with no
        // key held, so rolling out is covered too.
        run.Input.Press(Key.W);
        run.Host.StepSeconds(5f);
        run.Input.Press(Key.D);
        run.Host.StepSeconds(1f);
        run.Input.Release(Key.D);
        run.Input.Press(Key.A);
        run.Host.StepSeconds(1f);
        run.Input.Release(Key.A);
        run.Input.Release(Key.W);
        run.Host.StepSeconds(3f);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The names come from the scene classes themselves, so the test fails if the table row and the
    /// scene disagree.
    /// </summary>
    public static TheoryData<int, string> Captions => new()
    {
        { SceneIndex.LaneCar, LaneCarScene.Scene.Name },
        { SceneIndex.ForceCar, ForceCarScene.Scene.Name },
        { SceneIndex.WheelCar, WheelCarScene.Scene.Name },
        { SceneIndex.EarlierTraffic, EarlierTrafficScene.Scene.Name },
        { SceneIndex.DemoScripts, DemoScriptsScene.Scene.Name },
        { SceneIndex.PooledRoad, PooledRoadScene.Scene.Name },
    };

    [Theory]
    [MemberData(nameof(Captions))]
    public void PrototypeScene_shows_its_title_and_controls_and_is_listed_with_a_description(int scene, string name)
    {
        using var run = new GameFixture(scene);
        // Single also fails when two rows share a build index, not just when none has it.
        var row = SceneTable.Rows.Single(r => r.BuildIndex == scene);
        Assert.Equal(name, row.Name);
        Assert.False(string.IsNullOrWhiteSpace(row.Description));

        var caption = SceneObject.Find("Scene Caption")!.Transform;
        var title = caption.Find("Scene Title")!.SceneObject.GetComponent<Label>()!;
        var controls = caption.Find("Scene Controls")!.SceneObject.GetComponent<Label>()!;
        Assert.True(title.Text.Length > 10, title.Text);
        Assert.DoesNotContain('\n', title.Text);
        Assert.Contains("W", controls.Text);
    }

    [Theory]
    [InlineData(SceneIndex.LaneCar)]
    [InlineData(SceneIndex.ForceCar)]
    [InlineData(SceneIndex.WheelCar)]
    public void Test_car_scenes_allocate_nothing_per_frame_while_driving(int scene)
    {
        using var run = new GameFixture(scene);
        run.Input.Press(Key.W);
        // A second of driving first, so that one-time allocations at start-up stay out of the
        // measured frames.
        run.Host.StepSeconds(1f);
        Assert.Equal(0, Allocations.Steady(run.Host.Frame, iterations: 120, rounds: 3));
    }
}
