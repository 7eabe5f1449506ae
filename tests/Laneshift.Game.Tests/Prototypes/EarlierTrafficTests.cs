/*
 * Checks when the two earlier traffic managers act and what they do to the cars they place, by
 * running their scene with the player's car held at a fixed speed. HoldAt comes first, because the
 * intervals and bands depend on that speed; frames are then stepped and the managers' timers, car
 * list and log lines are read. The managers run in the same scene, so the test that TraficManager
 * places nothing first switches the other one off.
 */
using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Prototypes;
using Laneshift.Game.Traffic;

namespace Laneshift.Game.Tests.Prototypes;

/// <summary>The two earlier traffic managers in their scene, with the run's car held at a chosen speed.</summary>
public class EarlierTrafficTests
{
    /// <summary>Stops the run's car where it is and gives it a velocity that reads as exactly <paramref name="mph"/>.</summary>
    private static CarController HoldAt(GameFixture run, float mph)
    {
        var car = run.Find<CarController>();
        car.isMoveCar = true;
        // A kinematic body is not moved by forces, so the speed set below stays put for the whole
        // test.
        car.rb!.IsKinematic = true;
        float v = mph / CarController.MphFactor;
        // Dividing by the factor and multiplying back can miss the wanted value by a rounding
        // step, and the tests at exactly 70 and 25 would then fall in the wrong band. The loop
        // repeats that calculation and moves v to the neighbouring float, at most eight times,
        // until it matches; the assert below stops the test if it does not.
        for (int i = 0; i < 8 && new Vector3(0f, 0f, v).Length() * CarController.MphFactor != mph; i++)
            v = new Vector3(0f, 0f, v).Length() * CarController.MphFactor < mph ? MathF.BitIncrement(v) : MathF.BitDecrement(v);
        car.rb.Velocity = new Vector3(0f, 0f, v);
        Assert.Equal(mph, car.CarSpeedGet());
        return car;
    }

    /// <summary>
    /// The first car comes after 2 s whatever the speed. After that the interval is drawn between
    /// 50 / speed and 80 / speed seconds, so at 40 mph between 1.25 and 2 s.
    /// </summary>
    [Fact]
    public void Car_manager_at_40_mph_places_a_new_car_every_cycle_1_point_25_to_2_seconds_apart_at_the_lane_points()
    {
        using var run = new GameFixture(SceneIndex.EarlierTraffic);
        HoldAt(run, 40f);
        var manager = run.Find<TraficCarManager>();
        run.Host.StepSeconds(1.9f);
        Assert.Empty(manager.TrafficCars);
        Assert.True(run.Host.RunUntil(() => manager.TrafficCars.Count == 1, 20), "no car after the first 2 s");
        var intervals = new List<float>();
        int placed = 1;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            run.Host.Frame();
            if (manager.TrafficCars.Count == placed) continue;
            // Two cars in one frame would break this, so the count may rise only by one at a time.
            Assert.Equal(placed + 1, manager.TrafficCars.Count);
            placed++;
            intervals.Add(manager.DynamicTimer);
        }
        // Even if each draw were the longest, 2 s, 30 s would hold 15 cars.
        Assert.True(intervals.Count >= 15, $"only {intervals.Count} cars in 30 s");
        Assert.All(intervals, t => Assert.InRange(t, 50f / 40f, 80f / 40f));
        Assert.True(intervals.Max() - intervals.Min() > 0.3f, "the intervals are not drawn");

        var lanes = run.Find<TraficCarManager>().lANS.Select(l => l.Position.X).ToList();
        Assert.All(manager.TrafficCars, c => Assert.Contains(lanes, x => MathF.Abs(x - c.Transform.Position.X) < 0.5f));
        // Cars stay listed whatever happens to them: the list only grows.
        Assert.Equal(placed, manager.TrafficCars.Count);
    }

    /// <summary>
    /// The distance is signed and the comparison strict: 110 stays on, 110.5 goes off, and -50
    /// stays on because a car behind is never more than 110 ahead.
    /// </summary>
    [Theory]
    [InlineData(110f, true)]     // exactly 110 ahead: stays on
    [InlineData(110.5f, false)]
    [InlineData(-50f, true)]     // behind: never switched off
    public void Car_manager_switches_off_cars_more_than_110_ahead_and_keeps_them_listed(float ahead, bool stays)
    {
        using var run = new GameFixture(SceneIndex.EarlierTraffic);
        var player = HoldAt(run, 40f);
        var manager = run.Find<TraficCarManager>();
        Assert.True(run.Host.RunUntil(() => manager.TrafficCars.Count == 1, 200));
        var car = manager.TrafficCars[0];
        // Stops the traffic car from driving itself or being moved by physics, so that the
        // distance set below is still exact when the manager checks it in the next frame.
        car.GetComponent<TraficCar>()!.Enabled = false;
        car.GetComponent<Engine.Physics.RigidBody>()!.IsKinematic = true;
        var p = car.Transform.Position;
        car.Transform.Position = new Vector3(p.X, p.Y, player.Transform.Position.Z + ahead);
        run.Host.Frame();
        Assert.Equal(stays, car.ActiveSelf);
        Assert.Contains(car, manager.TrafficCars);
    }

    [Fact]
    public void Car_manager_logs_the_list_count_once_per_listed_car_every_frame()
    {
        using var run = new GameFixture(SceneIndex.EarlierTraffic);
        HoldAt(run, 40f);
        var manager = run.Find<TraficCarManager>();
        Assert.True(run.Host.RunUntil(() => manager.TrafficCars.Count == 2, 400));
        // The second car has just been placed and the next is at least 1.25 s away, so the list
        // stays at two for these three frames: 2 cars x 3 frames = 6 lines reading "2".
        run.Host.Log.Clear();
        run.Host.StepFrames(3);
        Assert.Equal(6, run.Host.Log.Count("2", LogLevel.Information));
    }

    /// <summary>
    /// The interval is drawn between low / mph and high / mph seconds: 1 to 1.5 s at 80, 1.2 to 2 s
    /// at 50. At 27 the middle band's line is logged, but the timer comes from 40 / 27 to 70 / 27,
    /// about 1.48 to 2.59 s. Two frames give one line, because the next re-timing waits for the
    /// interval to pass.
    /// </summary>
    [Theory]
    [InlineData(80f, TraficManager.LastTimerLine, 80f, 120f)]
    [InlineData(50f, TraficManager.SecondTimerLine, 60f, 100f)]
    [InlineData(27f, TraficManager.SecondTimerLine, 40f, 70f)]   // the slowest band replaces the middle one's interval
    public void TraficManager_retimes_in_speed_bands(float mph, string line, float low, float high)
    {
        using var run = new GameFixture(SceneIndex.EarlierTraffic);
        HoldAt(run, mph);
        var manager = run.Find<TraficManager>();
        run.Host.Log.Clear();
        run.Host.StepFrames(2);
        Assert.Equal(1, run.Host.Log.Count(line, LogLevel.Information));
        Assert.InRange(manager.DynamicTimer, low / mph, high / mph);
        string other = line == TraficManager.LastTimerLine ? TraficManager.SecondTimerLine : TraficManager.LastTimerLine;
        Assert.False(run.Host.Log.Contains(other));
    }

    /// <summary>
    /// The bands leave out their edges: 70 is neither above 70 nor below it, and 25 is not above
    /// 25. DynamicTimer therefore keeps its starting 0.
    /// </summary>
    [Theory]
    [InlineData(70f)]
    [InlineData(25f)]
    [InlineData(20f)]
    public void TraficManager_at_exactly_70_or_at_25_or_less_logs_nothing_and_keeps_its_interval(float mph)
    {
        using var run = new GameFixture(SceneIndex.EarlierTraffic);
        HoldAt(run, mph);
        var manager = run.Find<TraficManager>();
        run.Host.Log.Clear();
        run.Host.StepFrames(30);
        Assert.False(run.Host.Log.Contains(TraficManager.LastTimerLine));
        Assert.False(run.Host.Log.Contains(TraficManager.SecondTimerLine));
        Assert.Equal(0f, manager.DynamicTimer);
    }

    [Fact]
    public void TraficManager_takes_the_announced_car_and_places_no_car()
    {
        using var run = new GameFixture(SceneIndex.EarlierTraffic);
        var manager = run.Find<TraficManager>();
        Assert.Same(run.Find<CarController>(), manager.carController);
        Assert.Same(manager.carController, manager.Car);
        HoldAt(run, 50f);
        int before = SceneObject.FindAll<TraficCar>(includeInactive: true).Length;
        // With the other manager off, a rise in the count could only come from TraficManager.
        // Inactive cars are counted too, so one placed and then switched off would still show.
        run.Find<TraficCarManager>().SceneObject.SetActive(false);
        run.Host.StepSeconds(5f);
        Assert.Equal(before, SceneObject.FindAll<TraficCar>(includeInactive: true).Length);
        // At 50 mph an interval lasts at most 2 s, so 5 s leave room for at least two re-timings.
        Assert.True(run.Host.Log.Count(TraficManager.SecondTimerLine) >= 2, "the manager did not go on re-timing");
    }
}
