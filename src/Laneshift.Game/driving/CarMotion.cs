using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Game.Driving;

/// <summary>
/// The driving steps that the player's car shares with the earlier lane car: the speed model's
/// shape, the velocity it gives the body, the wheel meshes following their colliders, the
/// upright correction, the sideways move with its small yaw, and the motor-torque step.
/// </summary>
internal static class CarMotion
{
    /// <summary>Model speed × step length × this = world units per second.</summary>
    public const float VelocityFactor = 0.2f * 100f;
    private const float AccelerationFactor = 1.2f;
    private const float BackFactor = 0.2f;
    private const float SidewaysBlend = 45f;
    private const float SteeringYaw = 3f;

    /// <summary>
    /// One step of the speed model. Forward input accelerates up to <paramref name="max"/>; backward
    /// input brakes while the rounded speed is above <paramref name="floor"/>; otherwise the car
    /// coasts down by <paramref name="coastFactor"/> while above the floor and sits at the floor
    /// once it reaches it.
    /// </summary>
    public static float NextSpeed(float speed, float y, float accelerationRate, float decelerationRate,
        float minspeed, float max, float floor, float coastFactor, float dt)
    {
        if (y > 0f)
            return Math.Clamp(speed + y * accelerationRate * dt * AccelerationFactor, minspeed, Math.Max(minspeed, max));
        if (y < 0f && MathX.RoundHalfEven(speed) > floor)
            return MathF.Max(speed + y * decelerationRate * dt * BackFactor, minspeed);
        if (MathX.RoundHalfEven(speed) > floor)
            return MathF.Max(speed - decelerationRate * dt * coastFactor, minspeed);
        return floor;
    }

    /// <summary>The body's velocity for a model speed over a step of <paramref name="dt"/> seconds.</summary>
    public static Vector3 Velocity(Vector3 forward, float speed, float dt) => forward * (speed * dt * VelocityFactor);

    /// <summary>Each wheel mesh takes the pose of its collider; a collider listed twice drives the mesh at its first place.</summary>
    public static void RotateWheels(WheelCollider[] colliders, Transform[] meshes)
    {
        for (int i = 0; i < colliders.Length; i++)
        {
            int at = Array.IndexOf(colliders, colliders[i]);
            if (at < meshes.Length) RotateWheel(colliders[i], meshes[at]);
        }
    }

    public static void RotateWheel(WheelCollider? wheel, Transform? mesh)
    {
        if (wheel == null || mesh == null) return;
        wheel.GetWorldPose(out var position, out var rotation);
        mesh.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Clears pitch and yaw and keeps the roll.</summary>
    public static void KeepRollOnly(RigidBody body)
    {
        float roll = MathX.ToEuler(body.Rotation).Z;
        body.MoveRotation(MathX.Euler(0f, 0f, roll));
    }

    /// <summary>Moves the body sideways by <paramref name="changeSpeed"/> × x × dt (blended) and yaws it 3° per unit of x.</summary>
    public static void MoveSideways(RigidBody body, float changeSpeed, float x, float dt)
    {
        var p = body.Position;
        var target = p + MathX.Right * (changeSpeed * x * dt);
        body.MovePosition(p + (target - p) * MathX.Clamp01(SidewaysBlend * dt));
        body.MoveRotation(MathX.Euler(0f, SteeringYaw * x, 0f));
    }

    /// <summary>Drives the first two wheels with speed × multiplier, logs it and turns the body toward no rotation.</summary>
    public static void WheelTorque(WheelCollider[] wheels, float currentSpeed, float speedMultiplier, RigidBody? body)
    {
        float torque = currentSpeed * speedMultiplier;
        for (int i = 0; i < 2 && i < wheels.Length; i++)
            if (wheels[i] != null) wheels[i].MotorTorque = torque;
        Log.Info("Car Speed (Torque): " + torque.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (body != null) body.MoveRotation(Quaternion.Slerp(body.Rotation, Quaternion.Identity, MathX.Clamp01(GameTime.Delta)));
    }
}
