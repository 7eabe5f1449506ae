/*
 * Puts single traffic cars on the city scene and checks what one physics step does to their speed,
 * velocity and position. Place makes a car from a template and runs its first frame. A test then
 * sets the state it wants and calls StepPhysics(1), so the asserted numbers belong to one known
 * step. The scene is built with traffic: false, so the cars that matter are the ones the test
 * places. One step changes currentSpeed by 0.1 toward the car's target, and many ranges below are
 * a start value with that much slack.
 */
using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Tests.Driving;
using Laneshift.Game.Traffic;
using Xunit;

namespace Laneshift.Game.Tests.Traffic;

/// <summary>A traffic car's own speed keeping, the car-ahead slowdown and its switching off.</summary>
public sealed class TraficCarTests
{
    /// <summary>
    /// The speed is written after the first frame, so whatever that frame does to currentSpeed is
    /// overwritten. The frame also runs for cars placed earlier, which is why tests with several
    /// cars set speeds and positions again before they step.
    /// </summary>
    private static TraficCar Place(GameFixture run, int template, Vector3 at, float speed)
    {
        TraficCar? car = null;
        run.Host.Invoke(() =>
        {
            car = SceneObject.Instantiate(TrafficCars.Templates[template], at, Quaternion.Identity).GetComponent<TraficCar>();
        });
        run.Host.Frame(); // its first frame
        car!.currentSpeed = speed;
        return car;
    }

    /// <summary>
    /// The rear car drives at 10, and half of that is 5, so the minimum search radius of 10 applies
    /// in these cases. In the last case the distance is just 3, but both cars have the same z, so
    /// being near is not enough: the other car must be further along the road.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, false)]    // the radius is 10 and the test strict
    [InlineData(9.9f, 0f, true)]
    [InlineData(6f, 3f, true)]      // a neighbouring lane counts: about 6.7 away
    [InlineData(0f, 3f, false)]     // side by side: neither is ahead
    public void A_car_close_ahead_makes_the_car_behind_aim_at_5_and_shoves_the_one_ahead(float ahead, float side, bool close)
    {
        using var run = GameFixture.CityRun(traffic: false);
        float z = run.Car.Transform.Position.Z + 40f;
        var rear = Place(run, 0, new Vector3(RoadLayout.LaneX(1), -0.1f, z), 10f);
        var front = Place(run, 2, new Vector3(RoadLayout.LaneX(1) + side, -0.1f, z + ahead), 8f);
        rear.currentSpeed = 10f;
        front.currentSpeed = 8f;
        // Both where the case puts them when the step begins (the rear one has moved on meanwhile).
        rear.Transform.Position = new Vector3(RoadLayout.LaneX(1), -0.1f, z);
        front.Transform.Position = new Vector3(RoadLayout.LaneX(1) + side, -0.1f, z + ahead);
        // The front car's first frame already ran with the rear car close behind, so the message
        // may be in the log by now. Clearing it ties the check below to the measured step.
        run.Host.Log.Clear();
        run.StepPhysics(1);
        if (close)
        {
            // The slowdown target of 5 lies below the 9 to 18 a car picks when left alone, so it
            // cannot be mistaken for an ordinary target.
            Assert.Equal(5f, rear.targetSpeed);
            Assert.InRange(front.currentSpeed, 17.9f, 18f);     // 8 + 10, then its own step toward its target
            Assert.True(run.Host.Log.Contains("car is nearest"));
        }
        else
        {
            Assert.InRange(rear.targetSpeed, 9f, 18f);
            // Without a shove the front car changes by its own 0.1 at most: 8 becomes 7.9 or 8.1.
            Assert.InRange(front.currentSpeed, 7.8f, 8.2f);
            Assert.False(run.Host.Log.Contains("car is nearest"));
        }
    }

    [Fact]
    public void A_shove_pulls_a_car_above_its_top_speed_down_to_it()
    {
        using var run = GameFixture.CityRun(traffic: false);
        float z = run.Car.Transform.Position.Z + 40f;
        var rear = Place(run, 0, new Vector3(RoadLayout.LaneX(2), -0.1f, z), 10f);
        // The cars are not put back before the step here. The rear car gains a fraction of a unit
        // during this car's first frame, so the gap stays near 8, well inside the radius of 10.
        var front = Place(run, 1, new Vector3(RoadLayout.LaneX(2), -0.1f, z + 8f), 55f);
        front.currentSpeed = 55f;
        run.StepPhysics(1);
        // The shove would make 55 into 65, but the result is held to 20. The car's own step toward
        // a target of at most 18 may then take off another 0.1, which gives 19.9.
        Assert.InRange(front.currentSpeed, 19.8f, 20f);
        Assert.True(front.rb!.Velocity.Length() <= front.maxSpeed + 1e-3f);
    }

    [Fact]
    public void Left_alone_a_car_heads_for_9_to_18_and_its_velocity_follows_its_speed()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var car = Place(run, 3, new Vector3(RoadLayout.LaneX(0), -0.1f, run.Car.Transform.Position.Z + 30f), 0f);
        run.StepPhysics(1);
        Assert.Equal(0.1f, car.currentSpeed, 3);   // 5 per second² from a standstill
        // At 5 per second² the highest target, 18, is reached from a standstill in 3.6 s, so 4 s
        // is enough whichever target the car drew.
        run.Host.StepSeconds(4f);
        Assert.InRange(car.currentSpeed, 8.9f, 18.1f);
        Assert.Equal(-0.1f, car.Transform.Position.Y, 3);
        Assert.Equal(car.currentSpeed, car.rb!.Velocity.Z, 1);
    }

    [Theory]
    [InlineData(0f, true)]        // exactly at the camera's z: stays
    [InlineData(-0.5f, false)]    // behind the camera
    public void A_car_behind_the_camera_switches_itself_off(float fromCamera, bool stays)
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Car.isMoveCar = true;
        run.Body.IsKinematic = true;
        run.Host.Frame();
        // Read after the player's body is made kinematic and a frame has run, so the edge is
        // measured from where the camera stands then.
        float cameraZ = run.Camera.Transform.Position.Z;
        var car = Place(run, 0, new Vector3(RoadLayout.LaneX(0), -0.1f, cameraZ + fromCamera), 0f);
        car.isCarInTrafic = true;
        // Place has already run a frame, which can move the car. Velocity and position are
        // therefore both reset, or the half unit that separates the two cases would not be exact.
        car.rb!.Velocity = Vector3.Zero;
        car.Transform.Position = new Vector3(RoadLayout.LaneX(0), -0.1f, cameraZ + fromCamera);
        run.StepPhysics(1);
        Assert.Equal(stays, car.SceneObject.ActiveSelf);
    }

    [Theory]
    // Poses pass through the physics (a few hundred-thousandths of rounding at z = 120), so the
    // edge is probed a hair inside and just outside.
    [InlineData(114.999f, true)]
    [InlineData(115.01f, false)]
    public void A_car_more_than_115_ahead_of_the_player_switches_itself_off(float ahead, bool stays)
    {
        using var run = GameFixture.CityRun(traffic: false);
        run.Car.isMoveCar = true;
        run.Body.IsKinematic = true;
        run.Body.Interpolate = false; // the physics pose, which the traffic car's step reads, is the drawn one
        run.Host.Frame();
        // Taken from the body and not from the transform, because the edge is tested to within a
        // hundredth of a unit and must start from the pose the step uses.
        float playerZ = run.Body.Position.Z;
        var car = Place(run, 0, new Vector3(RoadLayout.LaneX(3), -0.1f, playerZ + ahead), 0f);
        car.isCarInTrafic = true;
        car.rb!.Velocity = Vector3.Zero;
        car.Transform.Position = new Vector3(RoadLayout.LaneX(3), -0.1f, playerZ + ahead);
        run.StepPhysics(1);
        Assert.Equal(stays, car.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// In half a second at a speed of about 10 the car covers roughly 5 units, so a wheel mesh left
    /// where it was placed would miss the 0.35 tolerance by far. Just the position is compared; the
    /// rotation is discarded.
    /// </summary>
    [Fact]
    public void The_wheel_meshes_follow_their_wheel_colliders()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var car = Place(run, 2, new Vector3(RoadLayout.LaneX(1), -0.1f, run.Car.Transform.Position.Z + 30f), 10f);
        run.Host.StepSeconds(0.5f);
        for (int i = 0; i < car.wheelColliders.Length; i++)
        {
            car.wheelColliders[i].GetWorldPose(out var position, out _);
            Assert.True(Vector3.Distance(position, car.wheelTransforms[i].Position) < 0.35f);
        }
    }

    [Theory]
    [InlineData(30f, 12f, true)]    // radius 0.5 × 30 = 15
    [InlineData(24f, 12f, false)]   // radius 12, and the test is strict
    [InlineData(10f, 12f, false)]   // below 20 the radius stays 10
    public void The_search_radius_is_half_the_speed_but_at_least_10(float rearSpeed, float ahead, bool close)
    {
        using var run = GameFixture.CityRun(traffic: false);
        float z = run.Car.Transform.Position.Z + 40f;
        var rear = Place(run, 0, new Vector3(RoadLayout.LaneX(1), -0.1f, z), rearSpeed);
        var front = Place(run, 2, new Vector3(RoadLayout.LaneX(1), -0.1f, z + ahead), 5f);
        // The radius depends on the rear car's current speed, which moves toward its target during
        // the front car's first frame. It is written again so that the step starts from the speed
        // the case names.
        rear.currentSpeed = rearSpeed;
        front.currentSpeed = 5f;
        rear.Transform.Position = new Vector3(RoadLayout.LaneX(1), -0.1f, z);
        front.Transform.Position = new Vector3(RoadLayout.LaneX(1), -0.1f, z + ahead);
        run.StepPhysics(1);
        // The shove is read from the front car: 5 + 10 = 15 if it was found, 5 if not, each with
        // 0.1 for its own step.
        if (close) Assert.InRange(front.currentSpeed, 14.8f, 15.2f);
        else Assert.InRange(front.currentSpeed, 4.8f, 5.2f);
    }

    /// <summary>
    /// In the first case A is √(5² + 4²) ≈ 6.4 away and B is 6. In the second both are √(6² + 2²) ≈
    /// 6.3 away, so list order decides.
    /// </summary>
    [Theory]
    [InlineData(5f, 4f, 6f, 0f, 1)]     // the nearer one (6 against 6.4), though listed second
    [InlineData(6f, -2f, 6f, 2f, 0)]    // the same distance: the one listed first
    public void Of_several_cars_ahead_the_nearest_is_shoved_and_on_a_tie_the_first_listed(
        float aheadA, float sideA, float aheadB, float sideB, int shoved)
    {
        using var run = GameFixture.CityRun(traffic: false);
        float z = run.Car.Transform.Position.Z + 40f;
        float x = RoadLayout.LaneX(1);
        var rear = Place(run, 0, new Vector3(x, -0.1f, z), 10f);
        var a = Place(run, 1, new Vector3(x + sideA, -0.1f, z + aheadA), 5f);
        var b = Place(run, 2, new Vector3(x + sideB, -0.1f, z + aheadB), 5f);
        // The tie case rests on this order. The list follows the order in which the cars were
        // enabled, so A has to be placed before B.
        Assert.True(run.Traffic.trafficCars.IndexOf(a) < run.Traffic.trafficCars.IndexOf(b));
        rear.currentSpeed = 10f;
        a.currentSpeed = b.currentSpeed = 5f;
        rear.Transform.Position = new Vector3(x, -0.1f, z);
        a.Transform.Position = new Vector3(x + sideA, -0.1f, z + aheadA);
        b.Transform.Position = new Vector3(x + sideB, -0.1f, z + aheadB);
        run.StepPhysics(1);
        // In the first case A stands 1 behind B and 4 to the side, about 4.1 away, so A shoves B
        // as well: 5 + 10 + 10 is held to 20. In the second case A and B share the same z and
        // neither shoves the other.
        var (hit, missed) = shoved == 0 ? (a, b) : (b, a);
        // The car hit may be shoved once more by the other car behind it (capped at 20).
        Assert.InRange(hit.currentSpeed, 14.8f, 20f);
        Assert.InRange(missed.currentSpeed, 4.8f, 5.2f);
    }

    [Fact]
    public void Above_its_target_a_car_slows_at_its_own_rate_and_above_its_top_speed_it_moves_at_that_speed()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var car = Place(run, 3, new Vector3(RoadLayout.LaneX(0), -0.1f, run.Car.Transform.Position.Z + 30f), 30f);
        run.StepPhysics(1);
        // Speed above the top speed is not cut at once: currentSpeed falls by 0.1 while the
        // velocity is limited to maxSpeed separately. A shove differs, as it lowers currentSpeed
        // itself.
        Assert.Equal(29.9f, car.currentSpeed, 3);   // 5 per second² toward a target of at most 18
        Assert.Equal(car.maxSpeed, car.rb!.Velocity.Length(), 3);
        Assert.True(car.rb.Velocity.Z > 0f);
    }

    [Fact]
    public void A_car_lifted_off_the_road_is_put_back_at_its_height_in_its_next_step()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var car = Place(run, 1, new Vector3(RoadLayout.LaneX(2), -0.1f, run.Car.Transform.Position.Z + 30f), 10f);
        var p = car.Transform.Position;
        car.Transform.Position = new Vector3(p.X, 2f, p.Z);
        // One step is enough to bring the car from 2 down to -0.1, so the height is set directly
        // and the car does not fall there.
        run.StepPhysics(1);
        Assert.Equal(-0.1f, car.Transform.Position.Y, 2);
    }
}
