using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Input;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Driving;

namespace Laneshift.Game.Prototypes;

/// <summary>
/// The wheel-collider test car: reads Move from its own driving controls, steers wheels 0 and 1
/// toward an angle proportional to the sideways input and drives the other wheels with torque
/// proportional to the forward input. The on-screen controls set the same Move value
/// (<see cref="IDriveTarget"/>).
/// </summary>
public sealed class WheelColider : Component, IDriveTarget
{
    public List<WheelCollider> wheelColliders = new();
    public List<Transform> wheelTransforms = new();
    private CarinputController? controller;
    private Vector2 directionPos;
    /// <summary>Steer angle at full sideways input, degrees.</summary>
    public float maxSteerAngle = 30f;
    /// <summary>Rate of the steering approach, per second.</summary>
    public float steeringSpeed = 5f;
    /// <summary>Motor torque at full forward input.</summary>
    public float motorTorque = 150f;

    private System.Action<ActionContext>? _steering;

    /// <summary>The last Move value.</summary>
    public Vector2 DirectionPos => directionPos;

    protected override void OnCreated()
    {
        controller = new CarinputController();
        _steering = Steering;
    }

    protected override void OnEnabled()
    {
        controller!.Enable();
        controller.Car.Move.AddPerformedAndCanceled(_steering);
    }

    protected override void OnDisabled()
    {
        controller!.Disable();
        controller.Car.Move.RemovePerformedAndCanceled(_steering);
    }

    public void Steering(ActionContext context) => directionPos = context.ReadValue<Vector2>();

    Vector2 IDriveTarget.CurrentMove => directionPos;

    void IDriveTarget.ApplyMove(Vector2 move) => directionPos = move;

    /// <summary>The wheel car has no brake: backward input turns its torque round.</summary>
    void IDriveTarget.ApplyBreak(bool pressed)
    {
    }

    protected override void OnFixedStep()
    {
        ApplySteering();
        ApplyMotorTorque();
        for (int i = 0; i < wheelColliders.Count; i++) UpdateWheelPosition(wheelColliders[i], wheelTransforms[i]);
    }

    /// <summary>Wheel 0's angle moves toward max × sideways input at the steering rate; wheels 0 and 1 take it.</summary>
    public void ApplySteering()
    {
        float s = wheelColliders[0].SteerAngle;
        s += (maxSteerAngle * directionPos.X - s) * MathX.Clamp01(GameTime.Delta * steeringSpeed);
        wheelColliders[0].SteerAngle = s;
        wheelColliders[1].SteerAngle = s;
    }

    public void ApplyMotorTorque()
    {
        for (int i = 2; i < wheelColliders.Count; i++) wheelColliders[i].MotorTorque = motorTorque * directionPos.Y;
    }

    public void UpdateWheelPosition(WheelCollider wheelCollider, Transform wheelTransform) => CarMotion.RotateWheel(wheelCollider, wheelTransform);

    public void OnCarMove()
    {
    }
}
