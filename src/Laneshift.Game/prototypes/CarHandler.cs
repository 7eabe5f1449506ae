using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Game.Prototypes;

/// <summary>
/// The force-driven test car: a forward force up to a forward speed limit, a backward braking
/// force, a sideways force with a sideways speed limit, damping without forward input, a dead stop
/// when it rolls backward, and a yaw that follows the sideways speed. Input arrives through
/// <see cref="setInput"/>.
/// </summary>
public sealed class CarHandler : Component
{
    private const float CoastDamping = 0.2f;
    private const float SideDecay = 3f;
    private const float YawPerSideSpeed = 5f;
    private const float MinInputLength = 1e-5f;

    public RigidBody? rb;
    private float accelarateMultiplier = 3f;
    private float breakMultiplier = 15f;
    private float steerMultiplier = 5f;
    private float maxSteerVelocity = 2f;
    private float maxForwardVelocity = 30f;
    private Vector3 input;

    /// <summary>Never set by the game; stays empty.</summary>
    public static Action? OnCarInitialized { get => GameState.Current.carInitialized; internal set => GameState.Current.carInitialized = value; }

    /// <summary>x sideways, y forward (+) or backward (−), z always 0; unit length or zero.</summary>
    public Vector3 Input => input;

    /// <summary>The forward speed above which no forward force is added (scene data).</summary>
    public float MaxForwardVelocity
    {
        get => maxForwardVelocity;
        set => maxForwardVelocity = value;
    }

    /// <summary>The limit of the sideways speed while steering (scene data).</summary>
    public float MaxSteerVelocity
    {
        get => maxSteerVelocity;
        set => maxSteerVelocity = value;
    }

    protected override void OnFirstFrame() => rb = GetComponent<RigidBody>();

    /// <summary>Takes a 2-axis input scaled to unit length; a near-zero one counts as none.</summary>
    public void setInput(Vector2 inputVector)
    {
        float m = inputVector.Length();
        input = m > MinInputLength ? new Vector3(inputVector.X / m, inputVector.Y / m, 0f) : Vector3.Zero;
    }

    protected override void OnFixedStep()
    {
        var body = rb;
        if (body == null) return;
        if (input.Y > 0f) Accelerate();
        else body.LinearDamping = CoastDamping;
        if (input.Y < 0f) Break();
        if (body.Velocity.Z < 0f) body.Velocity = Vector3.Zero;
        steer();
    }

    protected override void OnFrame()
    {
        if (rb == null) return;
        Transform.Rotation = MathX.Euler(0f, rb.Velocity.X * YawPerSideSpeed, 0f);
    }

    public void Accelerate()
    {
        var body = rb!;
        body.LinearDamping = 0f;
        if (body.Velocity.Z >= maxForwardVelocity) return;
        AddForceInCar(Transform.Forward, accelarateMultiplier, input.Y);
    }

    private void Break()
    {
        if (rb!.Velocity.Z <= 0f) return;
        AddForceInCar(Transform.Forward, breakMultiplier, input.Y);
    }

    public void steer()
    {
        var body = rb!;
        var v = body.Velocity;
        if (input.X == 0f)
        {
            float t = MathX.Clamp01(GameTime.Delta * SideDecay);
            body.Velocity = new Vector3(v.X + (0f - v.X) * t, v.Y + (0f - v.Y) * t, v.Z);
            return;
        }
        body.Velocity = new Vector3(maxSteerVelocity * Math.Clamp(v.X / maxSteerVelocity, -1f, 1f), 0f, v.Z);
        AddForceInCar(Transform.Right, steerMultiplier, input.X);
    }

    public void AddForceInCar(Vector3 direction, float Multiplier, float axis) => rb!.AddForce(direction * Multiplier * axis);
}
