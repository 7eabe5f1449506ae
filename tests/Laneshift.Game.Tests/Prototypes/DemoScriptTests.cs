/*
 * Runs the demo scripts headless in their own scene and checks what they leave behind in the log,
 * in their lists and in object positions. A test starts a GameFixture on that scene, finds the
 * script it needs, feeds it input, frames or direct calls, and then reads the result. The platform
 * tests share three helpers: Platforms edits the spawn list before the first frame and then runs
 * that frame, MoveTo puts the car at a z and runs one more, and ZOfLiving reads where the
 * remaining platforms stand. Scripts react during frames, so a change made here shows only after
 * the next one.
 */
using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Prototypes;

namespace Laneshift.Game.Tests.Prototypes;

/// <summary>The demo scripts in their scene: the sort, the platform spawner, the z-follow camera, the W push and the time-scale test.</summary>
public class DemoScriptTests
{
    /// <summary>
    /// The list starts as 10, 20, 2, 56, 1, 66, 82, 3. Its final 3 is neither logged nor moved,
    /// although it would belong near the front, so both the log loops and the sort stop one short
    /// of the end.
    /// </summary>
    [Fact]
    public void Demo_logs_all_but_the_last_number_before_and_after_sorting_them()
    {
        using var run = new GameFixture(SceneIndex.DemoScripts);
        // Entries are taken in the order written, so the comparison also fixes the sequence: seven
        // unsorted lines, then seven sorted ones.
        var lines = run.Host.Log.Entries.Where(e => e.Level == LogLevel.Information && e.Message.Contains(" data ")).Select(e => e.Message).ToList();
        var expected = new[] { 10, 20, 2, 56, 1, 66, 82 }.Select(n => $"Unsortd data {n}")
            .Concat(new[] { 1, 2, 10, 20, 56, 66, 82 }.Select(n => $"Sorted data {n}"));
        Assert.Equal(expected, lines);
        Assert.Equal(new[] { 1, 2, 10, 20, 56, 66, 82, 3 }, run.Find<Demo>().Numbers);
    }

    /// <summary>
    /// The array is sorted in place over its first n - 1 elements. In 5, 3, 5, 1, 0 the first four
    /// become 1, 3, 5, 5 and the 0 stays last; with 2, 1 only one element is in range, so nothing
    /// moves.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 3, 5, 1, 0 }, new[] { 1, 3, 5, 5, 0 })]
    [InlineData(new[] { 9 }, new[] { 9 })]
    [InlineData(new[] { 2, 1 }, new[] { 2, 1 })]
    public void SortData_sorts_all_but_the_last_element(int[] numbers, int[] expected)
    {
        using var run = new GameFixture(SceneIndex.DemoScripts);
        run.Find<Demo>().SortData(numbers);
        Assert.Equal(expected, numbers);
    }

    /// <summary>
    /// Holds back the fixture's first frame so that a change to the spawn list is in place before
    /// the spawner reads it. The caller owns the returned run and has to dispose it, hence the
    /// "using var _ = run" in the tests.
    /// </summary>
    private static (GameFixture Run, PlaterformDemoSpawner Spawner, RigidBody Car) Platforms(Action<List<PlateformData>>? change = null)
    {
        var run = new GameFixture(SceneIndex.DemoScripts, firstFrame: false);
        var spawner = run.Find<PlaterformDemoSpawner>();
        change?.Invoke(spawner.plateformDataList);
        run.Host.Frame();
        return (run, spawner, run.Find<PlayerMove>().GetComponent<RigidBody>()!);
    }

    /// <summary>
    /// Moves only along z and then runs one frame, in which the spawner compares the new z with its
    /// running one.
    /// </summary>
    private static void MoveTo(GameFixture run, RigidBody car, float z)
    {
        var p = car.Position;
        car.Position = new Vector3(p.X, p.Y, z);
        run.Host.Frame();
    }

    /// <summary>
    /// A destroyed platform compares equal to null although its entry is still in the list, so this
    /// filter leaves the living ones, in spawn order.
    /// </summary>
    private static float[] ZOfLiving(PlaterformDemoSpawner spawner) =>
        spawner.gameObjectList.Where(o => o != null).Select(o => o.Transform.Position.Z).ToArray();

    /// <summary>
    /// A spawn is due when the car's z reaches the z of the platform before the newest, and the new
    /// one stands its entry's distance beyond the newest. So z 100 brings C at 100 + 100 = 200, and
    /// z 200 brings the next at 480.
    /// </summary>
    [Fact]
    public void Platform_spawner_follows_the_worked_example()
    {
        var (run, spawner, car) = Platforms();
        using var _ = run;
        var entries = spawner.plateformDataList;
        // Announced at z 5: A at 0 and, since 5 >= 0, B at 100 at once.
        Assert.Equal(new[] { 0f, 100f }, ZOfLiving(spawner));
        Assert.True(spawner.IsFirst);
        Assert.True(run.Host.Log.Contains("Spawned platform at index: 0, Z: 0"));
        Assert.True(run.Host.Log.Contains("Spawned platform at index: 1, Z: 100"));

        MoveTo(run, car, 100f);
        Assert.Equal(new[] { 100f, 200f }, ZOfLiving(spawner));       // A destroyed, C at 200
        MoveTo(run, car, 200f);
        Assert.Equal(new[] { 200f, 480f }, ZOfLiving(spawner));       // B destroyed, the list wraps: A again at 480
        // The wrap overwrites the first entry's distance of 0 with 280, which gives 200 + 280 =
        // 480; without that, A would land on top of C.
        Assert.Equal(280f, entries[0].SpawnDistance);
        Assert.Equal(0, spawner.CurrentPlatformIndex);
        Assert.Equal(4, spawner.gameObjectList.Count);                // destroyed copies stay listed
        Assert.True(run.Host.Log.Contains("Spawned platform at index: 0, Z: 480"));

        // One unit short of 480 must spawn nothing; at 480 itself the comparison holds and B
        // follows at 480 + 100 = 580.
        MoveTo(run, car, 479f);
        Assert.Equal(2, ZOfLiving(spawner).Length);                  // nothing until the running z
        MoveTo(run, car, 480f);
        Assert.Equal(new[] { 480f, 580f }, ZOfLiving(spawner));
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The car is announced at z 5, below the entry's 50, so IsFirst stays false. Passing 50 later
    /// does not make up for it: at z 60 and five frames on, the list still holds one platform.
    /// </summary>
    [Fact]
    public void Platform_spawner_announced_below_the_first_entrys_distance_spawns_only_that_entry_and_never_again()
    {
        var (run, spawner, car) = Platforms(list => list[0].SpawnDistance = 50f);
        using var _ = run;
        Assert.Equal(new[] { 50f }, ZOfLiving(spawner));
        Assert.False(spawner.IsFirst);
        MoveTo(run, car, 60f);
        run.Host.StepFrames(5);
        Assert.Single(spawner.gameObjectList);
    }

    [Fact]
    public void Platform_spawner_with_one_end_entry_wraps_every_spawn_at_280()
    {
        // Removing the last two entries also removes the one marked as the end, so the mark moves
        // to the entry that is left. Its distance is 0 for the first spawn and 280 from then on:
        // 0, 280, 560, 840.
        var (run, spawner, car) = Platforms(list =>
        {
            list.RemoveRange(1, 2);
            list[0].isEnd = true;
        });
        using var _ = run;
        // Entry 0 at 0, then at once the wrap: 280 on.
        Assert.Equal(new[] { 0f, 280f }, ZOfLiving(spawner));
        MoveTo(run, car, 280f);
        Assert.Equal(new[] { 280f, 560f }, ZOfLiving(spawner));
        MoveTo(run, car, 560f);
        Assert.Equal(new[] { 560f, 840f }, ZOfLiving(spawner));
    }

    /// <summary>
    /// At z 100 the third and last entry is used. At z 200 another spawn is due, but without an end
    /// mark there is no wrap, so the spawner warns. Three more frames at the same z must add
    /// neither a second warning nor a platform.
    /// </summary>
    [Fact]
    public void Platform_spawner_running_past_a_last_entry_not_marked_as_the_end_warns_once_and_spawns_no_more()
    {
        var (run, spawner, car) = Platforms(list => list[2].isEnd = false);
        using var _ = run;
        MoveTo(run, car, 100f);
        MoveTo(run, car, 200f);
        run.Host.StepFrames(3);
        Assert.Equal(1, run.Host.Log.Count(PlaterformDemoSpawner.RanOutLine, LogLevel.Warning));
        Assert.Equal(3, spawner.gameObjectList.Count);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void WKey_pushes_the_car_forward_at_its_speed_and_the_camera_follows_its_z_keeping_its_own_x_and_y()
    {
        using var run = new GameFixture(SceneIndex.DemoScripts);
        var move = run.Find<PlayerMove>();
        var body = move.GetComponent<RigidBody>()!;
        var camera = run.Find<CameraMovementdemo>();
        // Shifts the camera sideways so that its x is its own; a script that copied the car's x as
        // well would fail the check below.
        camera.Transform.Position += new Vector3(3f, 0f, 0f);
        var start = camera.Transform.Position;
        run.Input.Press(Key.W);
        run.Host.Frame();
        Assert.Equal(move.speed, body.Velocity.Z, 3);
        run.Host.StepSeconds(2f);
        run.Input.Release(Key.W);
        run.Host.Frame();
        // Letting go of W only ends the push; the body keeps rolling on the speed it has.
        Assert.True(body.Velocity.Z > 1f, "releasing W stopped the car at once");
        Assert.True(body.Position.Z > 20f, $"the car is at {body.Position.Z}");
        var cam = camera.Transform.Position;
        Assert.Equal(start.X, cam.X);
        Assert.Equal(start.Y, cam.Y);
        Assert.Equal(move.Transform.Position.Z + camera.offset, cam.Z, 3);
    }

    [Fact]
    public void Test_keeps_the_time_scale_at_1_and_its_button_writes_the_greeting()
    {
        using var run = new GameFixture(SceneIndex.DemoScripts);
        run.Host.StepFrames(3);         // past the spawned car's first frame, which also sets the scale
        // With the car's own reset out of the way, only a script that sets the scale in each frame
        // can bring this 0 back to 1 within one frame.
        GameTime.Scale = 0f;
        run.Host.Frame();
        Assert.Equal(1f, GameTime.Scale);

        var button = SceneObject.Find("SayHiButton")!.GetComponent<UiRect>()!;
        var centre = button.ScreenRect.Center;
        run.Input.Click((int)centre.X, (int)centre.Y);
        // Several frames pass, yet the greeting must appear exactly once, so one click may not be
        // answered again in later frames.
        run.Host.StepFrames(3);
        Assert.Equal(1, run.Host.Log.Count(Test.GreetingLine, LogLevel.Information));
    }

    [Fact]
    public void ObjectPoolDemo_hands_out_its_objects_placed_and_on_then_makes_a_new_one_at_the_place()
    {
        using var run = new GameFixture(SceneIndex.DemoScripts);
        var demo = run.Find<ObjectPoolDemo>();
        Assert.Equal(10, demo.Pool.Count);
        Assert.All(demo.Pool, o => Assert.False(o.ActiveSelf));

        var handed = new List<SceneObject>();
        for (int i = 0; i < 10; i++) handed.Add(demo.GetObjectFromPool(new Vector3(i, 0f, 30f)));
        // Compares element by element, so the pool must hand out its objects in list order.
        Assert.Equal(demo.Pool, handed);
        Assert.All(handed, o => Assert.True(o.ActiveInScene));
        Assert.Equal(new Vector3(4f, 0f, 30f), handed[4].Transform.Position);

        var extra = demo.GetObjectFromPool(new Vector3(-3f, 0f, 50f));
        Assert.Equal(11, demo.Pool.Count);
        Assert.Same(extra, demo.Pool[10]);
        Assert.True(extra.ActiveInScene);
        Assert.Equal(new Vector3(-3f, 0f, 50f), extra.Transform.Position);

        // All eleven objects are in use, so the one returned here is the only free one. Getting it
        // back with the count still at 11 shows that the pool reuses before it grows.
        demo.ReturnObjectToPool(handed[2]);
        Assert.Same(handed[2], demo.GetObjectFromPool(new Vector3(0f, 0f, 70f)));
        Assert.Equal(11, demo.Pool.Count);
    }
}
