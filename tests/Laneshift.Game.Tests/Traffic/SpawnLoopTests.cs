using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Tests.Driving;
using Xunit;

namespace Laneshift.Game.Tests.Traffic;

/// <summary>The spawn loop's own interval and the order in which the pool hands out cars.</summary>
public sealed class SpawnLoopTests
{
    [Fact]
    public void Each_cycle_waits_the_interval_it_drew_before_the_next_car_is_placed()
    {
        using var run = GameFixture.CityRun();
        run.Car.isMoveCar = true;
        run.Body.IsKinematic = true;
        run.Body.Velocity = new Vector3(0f, 0f, 60f / CarController.MphFactor); // 60 mph: 0.33 to 0.65 s
        var pool = run.Traffic.carPool;
        var last = new Vector3[pool.Count];
        for (int i = 0; i < pool.Count; i++) last[i] = pool[i].Transform.Position;

        // A placement is a pooled car jumping to its new place ahead; driving moves a car well under a unit a frame.
        var placedAt = new List<double>();
        var intervalAt = new List<float>();
        for (int frame = 0; frame < 600 && placedAt.Count < 6; frame++)
        {
            run.Host.Frame();
            for (int i = 0; i < pool.Count; i++)
            {
                var p = pool[i].Transform.Position;
                if (Vector3.Distance(p, last[i]) > 5f && pool[i].ActiveSelf)
                {
                    placedAt.Add(GameTime.Time);
                    intervalAt.Add(run.Traffic.DynamicTimer);
                }
                last[i] = p;
            }
        }

        Assert.True(placedAt.Count >= 6, $"only {placedAt.Count} placements");
        Assert.InRange(placedAt[0], 1.0, 1.05);   // the first cycle comes 1 s after the first frame
        for (int k = 0; k + 1 < placedAt.Count; k++)
        {
            Assert.InRange(intervalAt[k], 20f / 60f - 0.01f, 39f / 60f + 0.01f);
            Assert.InRange(placedAt[k + 1] - placedAt[k], intervalAt[k] - 0.001, intervalAt[k] + 1.0 / 60 + 0.001);
        }
    }

    [Fact]
    public void The_pool_hands_out_its_first_free_car_in_pool_order()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var traffic = run.Traffic;
        traffic.SceneObject.SetActive(true);
        run.Host.Frame(); // the pool is built at the controller's first frame
        var pool = traffic.carPool;
        Assert.Equal(25, pool.Count);
        SceneObject? first = null, second = null, third = null;
        float z = run.Car.Transform.Position.Z + 30f;
        run.Host.Invoke(() =>
        {
            pool[0].Transform.Position = new Vector3(RoadLayout.LaneX(0), -0.1f, z);
            pool[0].SetActive(true);
            pool[2].Transform.Position = new Vector3(RoadLayout.LaneX(2), -0.1f, z);
            pool[2].SetActive(true);
            first = traffic.GetCar();
            second = traffic.GetCar();
            third = traffic.GetCar();
        });
        Assert.Same(pool[1], first);
        Assert.Same(pool[3], second);
        Assert.Same(pool[4], third);
        Assert.True(first!.ActiveSelf);
    }
}
