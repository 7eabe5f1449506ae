/*
 * Drives a small car on four wheel colliders through a headless host and checks suspension, motor,
 * brakes, steering and the airborne case. The driving tests share StartCar and let the car settle
 * for a simulated second or more before they change or judge anything, since it starts above the
 * ground. Inputs are set once on the wheels and act over the steps that follow; results are read
 * from the rigid body and the wheel poses.
 */
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.Physics;

public class WheelColliderTests
{
    private const float Radius = 0.35f;

    // A 1000-mass car: a 2 × 0.6 × 4 body 0.3 above its origin, four wheels mounted at
    // (±0.9, 0.3, ±1.4), dropped onto the ground.
    private static GameHost StartCar() => HeadlessHost.StartScene(() =>
    {
        PhysicsScene.Ground();
        var car = new SceneObject("Car");
        // The wheel mounts start at y 0.9. With 0.3 of travel and a radius of 0.35 the tyres reach
        // down to 0.25, so the car falls that far before the springs take load.
        car.Transform.Position = new Vector3(0f, 0.6f, 0f);
        var rb = car.AddComponent<RigidBody>();
        rb.Mass = 1000f;
        var shell = car.AddComponent<BoxCollider>();
        shell.Size = new Vector3(2f, 0.6f, 4f);
        shell.Center = new Vector3(0f, 0.6f, 0f);
        // The order matters: the tests take the first two entries of Wheels() as the front pair.
        foreach (var (name, x, z) in new[] { ("FL", -0.9f, 1.4f), ("FR", 0.9f, 1.4f), ("RL", -0.9f, -1.4f), ("RR", 0.9f, -1.4f) })
        {
            var w = new SceneObject(name, car.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0.3f, z);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.Radius = Radius;
            wheel.SuspensionDistance = 0.3f;
        }
    }, PhysicsScene.OneStepAFrame);

    private static WheelCollider[] Wheels() => SceneObject.Find("Car")!.GetComponentsInChildren<WheelCollider>();

    [Fact]
    public void A_car_settles_on_its_wheel_springs()
    {
        using var host = StartCar();
        host.StepSeconds(3f);
        var rb = PhysicsScene.Find<RigidBody>("Car");

        Assert.All(Wheels(), w => Assert.True(w.IsGrounded, w.Name));
        // The springs hold the body up, so its own box never touches the ground.
        Assert.InRange(rb.Position.Y, 0.25f, 0.33f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows a tilt of about 1.6 degrees. Abs is needed because q and -q are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(rb.Rotation, Quaternion.Identity)) > 0.9999f, $"tilted {rb.Rotation}");
        foreach (var w in Wheels())
        {
            w.GetWorldPose(out var p, out _);
            Assert.Equal(Radius, p.Y, 2);
        }
    }

    [Fact]
    public void Motor_torque_drives_the_car_and_brake_torque_stops_it()
    {
        using var host = StartCar();
        host.StepSeconds(1f);
        var rb = PhysicsScene.Find<RigidBody>("Car");
        var front = Wheels()[0];
        // The pose at rest is kept so that a later difference can only come from rolling.
        front.GetWorldPose(out _, out var restingTurn);

        foreach (var w in Wheels()) w.MotorTorque = 300f;
        host.StepSeconds(2f);

        Assert.InRange(rb.Velocity.Z, 4f, 8f);
        Assert.True(MathF.Abs(rb.Velocity.X) < 0.05f, $"drifting sideways {rb.Velocity}");
        front.GetWorldPose(out _, out var rolling);
        Assert.True(MathF.Abs(Quaternion.Dot(restingTurn, rolling)) < 0.9999f, "the wheel does not roll");

        foreach (var w in Wheels())
        {
            // The motor torque stays set until changed, so it is cleared or it would work against
            // the brakes.
            w.MotorTorque = 0f;
            w.BrakeTorque = 2000f;
        }
        host.StepSeconds(1.5f);

        Assert.True(rb.Velocity.Length() < 0.1f, $"still moving at {rb.Velocity}");
    }

    [Fact]
    public void Steering_the_front_wheels_turns_the_car()
    {
        using var host = StartCar();
        host.StepSeconds(1f);
        var rb = PhysicsScene.Find<RigidBody>("Car");
        var wheels = Wheels();
        // The car gets up speed first, because steering turns it only while it rolls.
        foreach (var w in wheels) w.MotorTorque = 200f;
        host.StepSeconds(1f);

        wheels[0].SteerAngle = wheels[1].SteerAngle = 20f;
        host.StepSeconds(1.5f);

        // A positive steer angle turns right: the heading swings towards +x.
        float yaw = MathX.DeltaAngle(0f, MathX.ToEuler(rb.Rotation).Y);
        Assert.InRange(yaw, 5f, 90f);
        Assert.True(rb.Velocity.X > 0.5f, $"velocity {rb.Velocity}");
        Assert.All(wheels, w => Assert.True(w.IsGrounded, w.Name));
    }

    [Fact]
    public void A_wheel_in_the_air_is_not_grounded_and_hangs_at_full_travel()
    {
        using var host = HeadlessHost.StartScene(() =>
        {
            var car = new SceneObject("Car");
            car.Transform.Position = new Vector3(0f, 20f, 0f);
            // With no gravity and no ground in the scene the body stays at y 20, which makes the
            // expected hub height exact.
            car.AddComponent<RigidBody>().UseGravity = false;
            car.AddComponent<BoxCollider>();
            new SceneObject("W", car.Transform).AddComponent<WheelCollider>();
        }, PhysicsScene.OneStepAFrame);
        host.StepFrames(3);
        var wheel = PhysicsScene.Find<WheelCollider>("W");

        wheel.GetWorldPose(out var p, out _);

        Assert.False(wheel.IsGrounded);
        Assert.Equal(20f - wheel.SuspensionDistance, p.Y, 4);
    }
}
