using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Tests.Driving;
using Laneshift.Game.Traffic;
using Xunit;

namespace Laneshift.Game.Tests.Traffic;

/// <summary>
/// The two probes of the head-light reaction, box first and ray second: which cars each finds, the
/// ramp that each starts, the height of the speed-up and the number of flashes.
/// </summary>
public sealed class ProbeTests
{
    private sealed class Scene : IDisposable
    {
        public readonly GameFixture Run = GameFixture.CityRun(traffic: false);
        public TraficController Traffic => Run.Traffic;

        public Scene()
        {
            Run.Car.isMoveCar = true;
            Run.Body.IsKinematic = true;
            Traffic.SceneObject.SetActive(true);
            Traffic.carController = Run.Car;
        }

        /// <summary>A traffic car at this offset from the player's car (x to the side, z ahead).</summary>
        public TraficCar Car(float ahead, float side, bool inTraffic = false)
        {
            TraficCar? car = null;
            var p = Run.Car.Transform.Position;
            Run.Host.Invoke(() =>
            {
                var o = SceneObject.Instantiate(TrafficCars.Templates[0], new Vector3(p.X + side, -0.1f, p.Z + ahead), Quaternion.Identity);
                car = o.GetComponent<TraficCar>()!;
                car.isCarInTrafic = inTraffic;
            });
            return car!;
        }

        public void Flash() => Run.Host.Invoke(() => TraficController.checkTrafficDelegate!());

        public void Dispose() => Run.Dispose();
    }

    /// <summary>How far the car's speed has risen a quarter of a second into its ramp: 22.5 for the box's 0.5 s, 11.25 for the ray's 1 s.</summary>
    private static float RiseAfterAQuarterSecond(Scene scene, TraficCar car)
    {
        scene.Run.Host.Frame();
        float s0 = car.currentSpeed;
        scene.Flash();
        Assert.Same(car, scene.Traffic.traficCarObj);
        scene.Run.Host.StepSeconds(0.25f);
        return car.currentSpeed - s0;
    }

    [Theory]
    [InlineData(8f, 0f)]      // straight ahead, where the ray reaches too: the box comes first
    [InlineData(12f, 1.5f)]   // beside the ray's line, inside the box's 0.8 half width (plus the car's)
    [InlineData(29.5f, 0f)]   // its rear at 27.25: past the ray's 18, within the box's reach of 18 + its 10 half length
    public void A_car_the_box_finds_ramps_up_over_half_a_second(float ahead, float side)
    {
        using var scene = new Scene();
        var car = scene.Car(ahead, side);
        Assert.InRange(RiseAfterAQuarterSecond(scene, car), 22.3f, 22.6f);
    }

    [Theory]
    [InlineData(12f, 2.6f)]   // beside the box
    [InlineData(31f, 0f)]     // beyond the box's reach
    public void A_car_out_of_the_box_is_left_alone(float ahead, float side)
    {
        using var scene = new Scene();
        scene.Car(ahead, side);
        scene.Run.Host.Frame();
        scene.Flash();
        scene.Run.Host.StepFrames(3);
        Assert.True(scene.Traffic.traficCarObj == null);
    }

    [Fact]
    public void When_the_box_finds_no_car_to_speed_up_the_ray_finds_the_one_straight_ahead_and_ramps_over_a_second()
    {
        using var scene = new Scene();
        // The box meets the car beside first, which keeps its own speed; the ray passes it.
        scene.Car(ahead: 2f, side: 1.5f, inTraffic: true);
        var ahead = scene.Car(ahead: 16f, side: 0f);
        Assert.InRange(RiseAfterAQuarterSecond(scene, ahead), 11.1f, 11.4f);
    }

    [Fact]
    public void The_speed_up_rises_by_exactly_45_and_the_flash_blinks_five_times()
    {
        using var scene = new Scene();
        var car = scene.Car(ahead: 8f, side: 0f);
        scene.Run.Host.Frame();
        int yellow = 0, red = 0;
        CarController.DipperLightchange count = (color, _, renderer) =>
        {
            if (renderer != car.headLightObj) return;
            if (color == TraficController.FlashColor1) yellow++;
            else if (color == TraficController.FlashColor2) red++;
        };
        CarController.dipperLightchange += count;
        try
        {
            float s0 = car.currentSpeed;
            scene.Flash();
            float highest = car.currentSpeed;
            for (int i = 0; i < 120; i++)
            {
                scene.Run.Host.Frame();
                highest = MathF.Max(highest, car.currentSpeed);
            }
            Assert.Equal(s0 + 45f, highest, 4);
            Assert.Equal(5, yellow);
            Assert.Equal(5, red);
        }
        finally
        {
            CarController.dipperLightchange -= count;
        }
    }

    [Fact]
    public void The_car_the_ray_finds_flashes_five_times_too()
    {
        using var scene = new Scene();
        scene.Car(ahead: 2f, side: 1.5f, inTraffic: true);
        var ahead = scene.Car(ahead: 16f, side: 0f);
        scene.Run.Host.Frame();
        int yellow = 0;
        CarController.DipperLightchange count = (color, _, renderer) => { if (renderer == ahead.headLightObj && color == TraficController.FlashColor1) yellow++; };
        CarController.dipperLightchange += count;
        try
        {
            scene.Flash();
            scene.Run.Host.StepSeconds(1f);
            Assert.Same(ahead, scene.Traffic.traficCarObj);
            Assert.Equal(5, yellow);
        }
        finally { CarController.dipperLightchange -= count; }
    }
}
