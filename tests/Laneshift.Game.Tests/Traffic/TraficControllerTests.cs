/*
 * Checks the traffic controller on the city scene: how it fills its pool, when and where its spawn
 * loop places cars, and how its lists are kept. Tests of the loop start the run with traffic on,
 * fix the player's speed through HoldSpeed and let seconds pass, because the speed sets both the
 * interval and whether a car is placed. Tests of single rules use traffic: false, fill activeCars
 * by hand and call AdjustZ or Prune directly. Two lists must be kept apart: activeCars holds what
 * the loop has placed, while trafficCars holds the traffic cars that are enabled, whoever enabled
 * them.
 */
using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Tests.Driving;
using Laneshift.Game.Traffic;
using Xunit;

namespace Laneshift.Game.Tests.Traffic;

/// <summary>The traffic controller on the real scene: pool, spawn loop, spacing, pruning, registry.</summary>
public sealed class TraficControllerTests
{
    /// <summary>Holds the player's car still with a given real speed in miles per hour.</summary>
    private static void HoldSpeed(GameFixture run, float mph)
    {
        run.Car.isMoveCar = true;
        run.Body.IsKinematic = true;
        // Dividing by the factor and multiplying back can round to just above mph. The loop then
        // steps down one float at a time until the product no longer exceeds it, because at the
        // limit of 15 even the smallest excess would let a car be placed. For 0 the loop body does
        // not run.
        float v = mph / CarController.MphFactor;
        while (v * CarController.MphFactor > mph) v = MathF.BitDecrement(v);
        run.Body.Velocity = new Vector3(0f, 0f, v);
    }

    /// <summary>
    /// The pool starts with one car per template in template order, and the remaining places up to
    /// 25 are filled after that. The pooled cars are switched off, and so they are missing from
    /// trafficCars, which follows enabling and disabling.
    /// </summary>
    [Fact]
    public void The_pool_holds_25_cars_each_template_once_first_and_none_of_them_listed()
    {
        using var run = GameFixture.CityRun();
        var traffic = run.Traffic;
        Assert.Equal(25, traffic.carPool.Count);
        var templates = TrafficCars.Templates;
        for (int i = 0; i < templates.Count; i++) Assert.Equal(templates[i].Name, traffic.carPool[i].Name);
        Assert.All(traffic.carPool, c => Assert.False(c.ActiveSelf));
        Assert.Empty(traffic.trafficCars);
        Assert.All(traffic.carPool, c => Assert.Equal(RoadLayout.TrafficCarTag, c.Tag));
    }

    [Fact]
    public void At_exactly_15_mph_the_interval_is_worked_out_but_no_car_is_placed()
    {
        using var run = GameFixture.CityRun();
        HoldSpeed(run, 15f);
        // Guards the premise of the test: the speed the controller reads must be 15 itself, not a
        // rounded neighbour.
        Assert.Equal(15f, run.Car.CarSpeedGet());
        // The first cycle comes after 1 s and the longest interval at 15 mph is 39 / 15 = 2.6 s,
        // so at least two cycles run within 4 s.
        run.Host.StepSeconds(4f);
        Assert.Empty(run.Traffic.activeCars);
        Assert.InRange(run.Traffic.DynamicTimer, 20f / 15f, 39f / 15f);
    }

    [Fact]
    public void Just_over_15_mph_cars_are_placed_80_to_119_ahead_in_a_lane()
    {
        using var run = GameFixture.CityRun();
        HoldSpeed(run, 15.01f);
        run.Host.StepSeconds(4f);
        var placed = run.Traffic.activeCars;
        Assert.NotEmpty(placed);
        float playerZ = run.Car.Transform.Position.Z;
        foreach (var car in placed)
        {
            var p = car.Transform.Position;
            // The x must equal a lane's value exactly, so neither the placement nor the driving
            // since may have shifted the car sideways.
            Assert.Contains(p.X, Enumerable.Range(0, RoadLayout.LaneCount).Select(RoadLayout.LaneX));
            // A spawn that would land too near a listed car is moved to 130 past it, and this can
            // happen once per listed car. The upper bound therefore grows by 130 for each car
            // placed.
            Assert.InRange(p.Z - playerZ, 79.9f, 119.1f + 130f * placed.Count);
        }
    }

    /// <summary>
    /// The interval is a number divided by the speed, so 0 gives positive infinity. The loop draws
    /// it in its first cycle, at 1 s, and that wait does not end. At 60 mph a cycle would come
    /// every 0.33 to 0.65 s, yet the 5 s that follow place nothing.
    /// </summary>
    [Fact]
    public void A_speed_of_0_stops_the_spawn_loop_for_the_rest_of_the_scene()
    {
        using var run = GameFixture.CityRun();
        HoldSpeed(run, 0f);
        run.Host.StepSeconds(1.2f);
        Assert.True(float.IsPositiveInfinity(run.Traffic.DynamicTimer));
        HoldSpeed(run, 60f);
        run.Host.StepSeconds(5f);
        Assert.Empty(run.Traffic.activeCars);
    }

    [Fact]
    public void With_every_pooled_car_on_the_road_a_cycle_places_nothing()
    {
        using var run = GameFixture.CityRun();
        HoldSpeed(run, 60f);
        float z = run.Car.Transform.Position.Z;
        // The cars are switched on directly, not by the spawn loop, so they occupy the pool
        // without entering activeCars. That is why an empty activeCars proves that the cycles
        // placed nothing.
        run.Host.Invoke(() =>
        {
            // On the road ahead, within the 115 the cars keep themselves on for.
            for (int i = 0; i < run.Traffic.carPool.Count; i++)
            {
                var car = run.Traffic.carPool[i];
                car.Transform.Position = new Vector3(RoadLayout.LaneX(i % RoadLayout.LaneCount), -0.1f, z + 20f + i * 2f);
                car.SetActive(true);
            }
        });
        Assert.Null(run.Traffic.GetCar());
        run.Host.StepSeconds(2f);
        Assert.Empty(run.Traffic.activeCars);
    }

    [Fact]
    public void A_long_run_at_speed_lists_each_car_once_however_often_it_is_reused()
    {
        using var run = GameFixture.CityRun();
        // Cars placed beyond 115 ahead switch themselves off and are handed out again before
        // they can fall behind; the player passes through the traffic so the run never ends.
        PhysicsSettings.IgnoreLayerCollision(RoadLayout.PlayerCarLayer, RoadLayout.TrafficCarLayer);
        HoldSpeed(run, 110f);
        // At 110 mph the interval is 20 / 110 to 39 / 110, about 0.18 to 0.35 s, so 180 s holds
        // several hundred cycles for 25 cars. A car can be handed out again while it is still
        // listed, and it must not be added a second time.
        for (int second = 0; second < 180; second++)
        {
            run.Host.StepSeconds(1f);
            var listed = run.Traffic.activeCars;
            Assert.Equal(listed.Count, listed.Distinct().Count());
            Assert.InRange(listed.Count, 0, run.Traffic.poolSize);
        }
        Assert.NotEmpty(run.Traffic.activeCars);
    }

    /// <summary>
    /// AdjustZ goes through activeCars once, in list order, and compares later cars with the z
    /// already pushed. The second car stands 140 ahead and would not matter to the spawn's first
    /// place; it counts only after the first push.
    /// </summary>
    [Theory]
    [InlineData(0f, 270f)]      // z + 5 pushes to z + 135, and then z + 140 is 5 away: z + 270
    [InlineData(0.1f, 0f)]      // 0.1 to the side is another lane: no push
    [InlineData(0.09f, 270f)]
    public void The_spacing_rule_pushes_past_listed_cars_of_the_lane_one_after_the_other(float sideways, float push)
    {
        using var run = GameFixture.CityRun(traffic: false);
        var traffic = run.Traffic;
        float lane = RoadLayout.LaneX(1), z = 300f;
        run.Host.Invoke(() =>
        {
            var a = SceneObject.Instantiate(TrafficCars.Templates[0], new Vector3(lane + sideways, -0.1f, z + 5f), Quaternion.Identity);
            var b = SceneObject.Instantiate(TrafficCars.Templates[1], new Vector3(lane + sideways, -0.1f, z + 140f), Quaternion.Identity);
            traffic.activeCars.Add(a);
            traffic.activeCars.Add(b);
        });
        Assert.Equal(z + push, traffic.AdjustZ(z, lane));
    }

    /// <summary>
    /// The list order is reversed here. The car at z + 140 is compared first and is too far away to
    /// push; the one at z + 10 then pushes to z + 140. The pass does not start over, so the result
    /// stays there.
    /// </summary>
    [Fact]
    public void A_listed_car_earlier_than_the_one_that_pushed_is_not_compared_again()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var traffic = run.Traffic;
        float lane = RoadLayout.LaneX(2), z = 300f;
        run.Host.Invoke(() =>
        {
            traffic.activeCars.Add(SceneObject.Instantiate(TrafficCars.Templates[0], new Vector3(lane, -0.1f, z + 140f), Quaternion.Identity));
            traffic.activeCars.Add(SceneObject.Instantiate(TrafficCars.Templates[1], new Vector3(lane, -0.1f, z + 10f), Quaternion.Identity));
        });
        Assert.Equal(z + 140f, traffic.AdjustZ(z, lane));
    }

    [Theory]
    [InlineData(115f, true)]
    [InlineData(115.01f, false)]
    public void Pruning_switches_off_and_unlists_cars_more_than_115_behind(float behind, bool stays)
    {
        using var run = GameFixture.CityRun(traffic: false);
        var traffic = run.Traffic;
        SceneObject? car = null;
        // Prune measures from carController, so the test hands it the player's car before calling
        // it.
        traffic.carController = run.Car;
        run.Host.Invoke(() =>
        {
            float playerZ = traffic.carController!.Transform.Position.Z;
            car = SceneObject.Instantiate(TrafficCars.Templates[2], new Vector3(RoadLayout.LaneX(0), -0.1f, playerZ - behind), Quaternion.Identity);
            traffic.activeCars.Add(car);
            // Pruning does two things to a car that is too far behind, and both are checked below:
            // it is switched off, which frees it for GetCar, and it is taken out of activeCars.
            traffic.Prune();
        });
        Assert.Equal(stays, car!.ActiveSelf);
        Assert.Equal(stays, traffic.activeCars.Contains(car));
    }

    [Fact]
    public void The_registry_lists_enabled_traffic_cars_once_and_forgets_them_when_disabled()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var traffic = run.Traffic;
        TraficCar? car = null;
        run.Host.Invoke(() => car = SceneObject.Instantiate(TrafficCars.Templates[0], TrafficCars.ParkedPosition, Quaternion.Identity).GetComponent<TraficCar>());
        Assert.Single(traffic.trafficCars, car);
        // The car registered itself when it was enabled, so this second call must leave the list
        // at one entry. The UnregisterCar call further down is the counterpart: removing a car
        // that is already gone changes nothing.
        traffic.RegisterCar(car!);
        Assert.Single(traffic.trafficCars);
        run.Host.Invoke(() => car!.SceneObject.SetActive(false));
        Assert.Empty(traffic.trafficCars);
        traffic.UnregisterCar(car!);
        Assert.Empty(traffic.GetTrafficCars());
    }

    [Fact]
    public void A_second_controller_destroys_its_own_object_and_the_first_stays_the_instance()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var first = TraficController.Instance;
        Assert.Same(run.Traffic, first);
        SceneObject? second = null;
        run.Host.Invoke(() =>
        {
            second = new SceneObject("Second Traffic");
            second.AddComponent<TraficController>();
        });
        run.Host.Frame();
        // The variable still refers to the object made above, so Assert.Null would fail. The == of
        // SceneObject is what reports a destroyed object as null.
        Assert.True(second == null);
        Assert.Same(first, TraficController.Instance);
    }

    [Fact]
    public void Traffic_keeps_coming_on_a_long_run_and_the_pool_never_grows()
    {
        using var run = GameFixture.CityRun();
        // Passes through the traffic: this run is about the traffic, not the crash.
        Engine.Physics.PhysicsSettings.IgnoreLayerCollision(RoadLayout.PlayerCarLayer, RoadLayout.TrafficCarLayer);
        run.Input.Press(Engine.Input.Key.W);
        run.Host.StepSeconds(20f);
        Assert.True(run.Car.currentSpeed > 100f);
        Assert.Equal(25, run.Traffic.carPool.Count);
        Assert.NotEmpty(run.Traffic.trafficCars);
        // Inactive cars are counted too, so a car created outside the pool would show here even if
        // it were switched off.
        Assert.Equal(25, SceneObject.FindAll<TraficCar>(includeInactive: true).Length);
    }

    /// <summary>
    /// The push is counted from the listed car, not from the spawn: z + 19.9 + 130 = z + 149.9, and
    /// z - 19.9 + 130 = z + 110.1.
    /// </summary>
    [Theory]
    [InlineData(19.9f, 149.9f)]    // closer than 20 ahead: 130 past it
    [InlineData(-19.9f, 110.1f)]   // closer than 20 behind counts too
    [InlineData(20f, 0f)]          // the test is strict
    [InlineData(25f, 0f)]
    public void A_listed_car_of_the_lane_pushes_the_spawn_only_when_it_is_closer_than_20(float ahead, float push)
    {
        using var run = GameFixture.CityRun(traffic: false);
        var traffic = run.Traffic;
        float lane = RoadLayout.LaneX(3), z = 300f;
        run.Host.Invoke(() => traffic.activeCars.Add(
            SceneObject.Instantiate(TrafficCars.Templates[0], new Vector3(lane, -0.1f, z + ahead), Quaternion.Identity)));
        Assert.Equal(z + push, traffic.AdjustZ(z, lane), 3);
    }

    [Fact]
    public void After_cycles_with_every_pooled_car_on_the_road_the_next_free_car_is_placed()
    {
        using var run = GameFixture.CityRun();
        HoldSpeed(run, 60f);
        float z = run.Car.Transform.Position.Z;
        run.Host.Invoke(() =>
        {
            for (int i = 0; i < run.Traffic.carPool.Count; i++)
            {
                var car = run.Traffic.carPool[i];
                car.Transform.Position = new Vector3(RoadLayout.LaneX(i % RoadLayout.LaneCount), -0.1f, z + 20f + i * 2f);
                car.SetActive(true);
            }
        });
        run.Host.StepSeconds(2f);
        Assert.Empty(run.Traffic.activeCars);
        var freed = run.Traffic.carPool[7];
        run.Host.Invoke(() => freed.SetActive(false));
        // At 60 mph a cycle comes at least every 0.65 s or so, so one falls within this second.
        // This shows that the loop outlives cycles that found no car. Further cycles find the pool
        // full again, so the freed car is the one entry.
        run.Host.StepSeconds(1f);
        Assert.Equal(new[] { freed }, run.Traffic.activeCars);
    }
}
