/*
 * Checks the physics of two test cars and of the camera that follows them, mostly against values
 * worked out for a single physics step. The usual path is to give the car an input by key or
 * setInput, set the body's velocity, run StepPhysics(1) and compare the new velocity, steering or
 * torque. Keys need a frame or a step before the car sees them, while setInput takes effect at
 * once. The follower is tested alone in a small scene built in code and then behind both cars in
 * theirs.
 */
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Prototypes;

namespace Laneshift.Game.Tests.Prototypes;

/// <summary>The force-driven car, the wheel-collider car and the camera-point follower in their scenes.</summary>
public class PhysicsTestCarTests
{
    /// <summary>
    /// Length of one physics step in seconds. A force F on the mass of 1 changes the speed by F x
    /// Step, and damping d then scales it by 1 - d x Step.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// The input is divided by its length: (3, -4) has length 5 and gives (0.6, -0.8). Short inputs
    /// are scaled up as well, so 2e-5 becomes a full 1, while a length of 1e-5 or less gives zero
    /// and avoids dividing by almost nothing.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.70710677f, 0.70710677f)]
    [InlineData(3f, -4f, 0.6f, -0.8f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(1e-5f, 0f, 0f, 0f)]        // length 1e-5 counts as none
    [InlineData(0f, 2e-5f, 0f, 1f)]        // anything longer is scaled to unit length
    [InlineData(0f, 0f, 0f, 0f)]
    public void SetInput_scales_to_unit_length_and_drops_near_zero(float x, float y, float expectedX, float expectedY)
    {
        using var run = new GameFixture(SceneIndex.ForceCar);
        var car = run.Find<CarHandler>();
        car.setInput(new Vector2(x, y));
        Assert.Equal(expectedX, car.Input.X, 5);
        Assert.Equal(expectedY, car.Input.Y, 5);
        Assert.Equal(0f, car.Input.Z);
    }

    [Fact]
    public void Diagonal_keys_give_the_force_car_a_normalised_input()
    {
        using var run = new GameFixture(SceneIndex.ForceCar);
        run.Input.Press(Key.W);
        run.Input.Press(Key.D);
        run.Host.Frame();
        var input = run.Find<CarHandler>().Input;
        // W and D together make (1, 1), which is scaled to about 0.707 on both axes, so a diagonal
        // pushes no harder than a single key.
        Assert.Equal(1f, input.Length(), 4);
        Assert.True(input.X > 0.7f && input.Y > 0.7f, input.ToString());
    }

    [Fact]
    public void Rolling_backward_stops_dead_in_all_axes_and_the_sideways_force_of_that_step_still_acts()
    {
        using var run = new GameFixture(SceneIndex.ForceCar);
        var car = run.Find<CarHandler>();
        var body = car.rb!;
        car.setInput(new Vector2(1f, 0f));
        run.StepPhysics(1);
        // The sideways 0.7 is there to show that the stop clears all axes: with only z cleared, x
        // would end near 0.8 and not near 0.1.
        body.Velocity = new Vector3(0.7f, 0f, -3f);
        run.StepPhysics(1);
        // Stopped, then pushed sideways by 5 (mass 1) for one step, under the coasting damping of 0.2.
        Assert.Equal(0f, body.Velocity.Z, 2);
        Assert.Equal(5f * Step * (1f - 0.2f * Step), body.Velocity.X, 3);
    }

    /// <summary>
    /// Without input the sideways speed shrinks by 3 x Step of itself, from 1 to 0.94. Rolling
    /// forward meets only the damping of 0.2, so 10 falls to about 9.96.
    /// </summary>
    [Fact]
    public void Without_input_backward_motion_stops_and_sideways_speed_decays()
    {
        using var run = new GameFixture(SceneIndex.ForceCar);
        var body = run.Find<CarHandler>().rb!;
        body.Velocity = new Vector3(1f, 0f, 10f);
        run.StepPhysics(1);
        Assert.Equal(0.2f, body.LinearDamping);
        Assert.Equal(1f - 3f * Step, body.Velocity.X, 2);
        Assert.True(body.Velocity.Z < 10f && body.Velocity.Z > 9.9f, $"forward {body.Velocity.Z}");
    }

    /// <summary>
    /// While accelerating the damping is 0, so the push arrives whole: 29 + 3 x 0.02 = 29.06. At 30
    /// the force is left out and the speed stays the same.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f)]                  // at the limit: no forward force
    [InlineData(29f, 29f + 3f * Step)]      // below it: pushed by 3 (mass 1)
    public void Forward_force_stops_at_the_forward_speed_limit(float forward, float expected)
    {
        using var run = new GameFixture(SceneIndex.ForceCar);
        var car = run.Find<CarHandler>();
        car.setInput(new Vector2(0f, 1f));
        car.rb!.Velocity = new Vector3(0f, 0f, forward);
        run.StepPhysics(1);
        Assert.Equal(0f, car.rb.LinearDamping);
        Assert.Equal(expected, car.rb.Velocity.Z, 3);
    }

    /// <summary>
    /// From 5 the brake takes 15 x 0.02 = 0.3 and the damping a little more: 4.7 x 0.996 = 4.68. A
    /// standing car gets no force, so braking does not turn into reversing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]                    // standing: no braking force
    [InlineData(5f, (5f - 15f * Step) * (1f - 0.2f * Step))]  // moving: braked by 15, under the damping of 0.2
    public void Braking_force_only_while_moving_forward(float forward, float expected)
    {
        using var run = new GameFixture(SceneIndex.ForceCar);
        var car = run.Find<CarHandler>();
        car.setInput(new Vector2(0f, -1f));
        car.rb!.Velocity = new Vector3(0f, 0f, forward);
        run.StepPhysics(1);
        Assert.Equal(expected, car.rb.Velocity.Z, 2);
    }

    /// <summary>
    /// The limit comes before the push: 3 is cut to 2, then 2 + 0.1 = 2.1, and damping leaves about
    /// 2.09. The speed can thus end a step slightly above 2. Five degrees per unit make that a yaw
    /// of about 10.5.
    /// </summary>
    [Fact]
    public void Sideways_speed_is_limited_to_2_then_pushed_and_the_car_yaws_5_degrees_per_unit()
    {
        using var run = new GameFixture(SceneIndex.ForceCar);
        var car = run.Find<CarHandler>();
        car.setInput(new Vector2(1f, 0f));
        car.rb!.Velocity = new Vector3(3f, 0f, 0f);
        run.StepPhysics(1);
        Assert.Equal((2f + 5f * Step) * (1f - 0.2f * Step), car.rb.Velocity.X, 3);
        run.Host.Frame();
        Assert.Equal(car.rb.Velocity.X * 5f, MathX.ToEuler(car.Transform.Rotation).Y, 1);
    }

    [Fact]
    public void Wheel_car_steers_toward_30_times_the_input_at_rate_5()
    {
        using var run = new GameFixture(SceneIndex.WheelCar);
        var car = run.Find<WheelColider>();
        run.Input.Press(Key.D);
        // The key reaches DirectionPos in a frame, so one must run before the steering is
        // measured.
        run.Host.Frame();
        Assert.Equal(new Vector2(1f, 0f), car.DirectionPos);
        // That frame may already have turned the wheels, so the angles go back to 0 to give the
        // sum below a known start.
        foreach (var wheel in car.wheelColliders) wheel.SteerAngle = 0f;
        run.StepPhysics(1);
        // Rate 5 x 0.02 s closes a tenth of the remaining gap per step: 0 to 3, then 3 + 27 x 0.1
        // = 5.7. The angle approaches 30 ever more slowly, and only the first two wheels steer.
        Assert.Equal(0f + (30f - 0f) * 0.1f, car.wheelColliders[0].SteerAngle, 3);
        float before = car.wheelColliders[0].SteerAngle;
        run.StepPhysics(1);
        Assert.Equal(before + (30f - before) * 0.1f, car.wheelColliders[0].SteerAngle, 3);
        Assert.Equal(car.wheelColliders[0].SteerAngle, car.wheelColliders[1].SteerAngle);
        Assert.All(car.wheelColliders.Skip(2), w => Assert.Equal(0f, w.SteerAngle));
    }

    /// <summary>
    /// Driven wheels are chosen by their place in the list, from index 2 on, so reordering
    /// wheelColliders would change which ones drive. The torque is motorTorque times the forward
    /// input, here 1, and returns to 0 after W is let go.
    /// </summary>
    [Fact]
    public void Wheel_car_drives_only_the_wheels_from_third_on_by_forward_input()
    {
        using var run = new GameFixture(SceneIndex.WheelCar);
        var car = run.Find<WheelColider>();
        run.Input.Press(Key.W);
        run.StepPhysics(2);
        Assert.Equal(0f, car.wheelColliders[0].MotorTorque);
        Assert.Equal(0f, car.wheelColliders[1].MotorTorque);
        Assert.All(car.wheelColliders.Skip(2), w => Assert.Equal(car.motorTorque, w.MotorTorque));
        float z = car.Transform.Position.Z;
        run.Host.StepSeconds(1f);
        Assert.True(car.Transform.Position.Z > z + 1f, "the driven wheels did not move the car");
        run.Input.Release(Key.W);
        run.StepPhysics(2);
        Assert.All(car.wheelColliders, w => Assert.Equal(0f, w.MotorTorque));
    }

    [Fact]
    public void Wheel_car_with_only_two_wheels_drives_none()
    {
        using var run = new GameFixture(SceneIndex.WheelCar);
        var car = run.Find<WheelColider>();
        // Kept before the removal below, because these wheels leave the car's list and could not
        // be checked for torque afterwards.
        var rear = car.wheelColliders.Skip(2).ToList();
        car.wheelColliders.RemoveRange(2, 2);
        // Both lists are cut together so that each collider still has the transform at its own
        // index.
        car.wheelTransforms.RemoveRange(2, 2);
        run.Input.Press(Key.W);
        run.StepPhysics(3);
        Assert.All(car.wheelColliders.Concat(rear), w => Assert.Equal(0f, w.MotorTorque));
    }

    [Fact]
    public void CameraFollower_each_physics_step_stands_on_the_camera_point_looking_at_the_car()
    {
        SceneObject car = null!, camera = null!;
        // Uses a bare host with one registered scene holding a car, a point fixed to it and a
        // camera, so nothing but the follower can move the camera.
        using var host = GameHost.CreateHeadless(new HostOptions
        {
            Content = h => h.Scenes.Register(0, "follow", _ =>
            {
                car = new SceneObject("car");
                var point = new SceneObject("point", car.Transform);
                point.Transform.LocalPosition = new Vector3(0f, 3f, -8f);
                camera = new SceneObject("camera");
                camera.AddComponent(new CameraController { cameraPointTransform = point.Transform, carObject = car });
            }),
        });
        host.Start(0);
        host.Frame();
        // Moves and turns the car, so that a follower using the old place, or the point's offset
        // without the car's rotation, ends up somewhere else.
        car.Transform.SetPositionAndRotation(new Vector3(2f, 0f, 40f), MathX.Euler(0f, 30f, 0f));
        // A frame need not contain a physics step, so frames run until the step count changes.
        // Fixed time is turned into a whole number by rounding, because a sum of 0.02 steps is not
        // exact.
        long steps = (long)Math.Round(host.Clock.FixedTime / Step);
        while ((long)Math.Round(host.Clock.FixedTime / Step) == steps) host.Frame();

        var expected = car.Transform.TransformPoint(new Vector3(0f, 3f, -8f));
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-4f, $"the camera stands at {camera.Transform.Position}, its point at {expected}");
        var toCar = Vector3.Normalize(car.Transform.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(camera.Transform.Forward, toCar) > 0.9999f, "the camera does not look at the car");
        // From 3 up and 8 back the camera looks down by about 20.6 degrees, which puts this
        // product near 0.94; a rolled or upside-down camera falls below 0.8.
        Assert.True(Vector3.Dot(camera.Transform.Up, Vector3.UnitY) > 0.8f, "the camera is not upright");
    }

    [Theory]
    [InlineData(SceneIndex.ForceCar)]
    [InlineData(SceneIndex.WheelCar)]
    public void Test_car_drives_away_with_the_camera_behind_it(int scene)
    {
        using var run = new GameFixture(scene);
        var follower = run.Find<CameraController>();
        var body = follower.carObject!.GetComponent<RigidBody>()!;
        run.Input.Press(Key.W);
        run.Host.StepSeconds(2f);
        Assert.True(body.Position.Z > PrototypeStage.Start.Z + 1f, "the car did not move");
        float gap = body.Position.Z - follower.Transform.Position.Z;
        // CameraOffset is negative for a camera behind the car, so its sign is turned to compare
        // it with the positive gap. The 2.5 either way allows for the distance changing while the
        // car drives.
        float behind = -DrivingSceneBuilder.CameraOffset; // the camera point stands where the run's follow camera does
        Assert.InRange(gap, behind - 2.5f, behind + 2.5f);
    }
}
