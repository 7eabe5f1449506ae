using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Physics;

/// <summary>
/// A wheel of a car-like rigid body (the nearest one on this object or above it), as a ray
/// suspension: every physics step a ray from this object's position straight down the body's
/// up axis finds the ground, and the wheel pushes the body with a spring and a damper, drives it
/// with <see cref="MotorTorque"/>, holds it with <see cref="BrakeTorque"/> and keeps it from
/// sliding sideways, all within the grip the spring force gives. The wheel is not a shape: it is
/// never hit by casts and makes no contacts.
/// </summary>
public sealed class WheelCollider : Component
{
    private float _radius = 0.5f;
    private float _suspensionDistance = 0.3f;
    private float _suspensionLength;
    private float _spinDegrees;
    private float _spinSpeed;
    private RigidBody? _body;

    internal PhysicsWorld? World;

    /// <summary>Radius of the wheel in world units.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = Positive(value, nameof(Radius));
    }

    /// <summary>How far the wheel can hang below this object's position, in world units.</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = NonNegative(value, nameof(SuspensionDistance));
    }

    /// <summary>How fast the body bounces on this spring, in cycles per second, whatever its mass.</summary>
    public float SpringFrequency { get; set; } = 2f;

    /// <summary>Share of critical damping of the suspension (1 = no bounce).</summary>
    public float DampingRatio { get; set; } = 0.6f;

    /// <summary>Most the tyre can push along the ground, as a multiple of the load on it.</summary>
    public float Grip { get; set; } = 1f;

    /// <summary>Drive torque on the wheel (force at the ground = torque / radius); negative drives backwards.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque (never reverses the wheel; zero releases it).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Whether the wheel touched the ground in the last physics step.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Where the wheel stands and how it is turned (steer and roll) for drawing its mesh.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var r = t.Rotation;
        position = t.Position - Vector3.Transform(Vector3.UnitY, r) * _suspensionLength;
        rotation = Quaternion.Normalize(r
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathX.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinDegrees * MathX.Deg2Rad));
    }

    protected override void OnEnabled()
    {
        _suspensionLength = _suspensionDistance;
        PhysicsWorld.Current?.AddWheel(this);
    }

    protected override void OnDisabled() => World?.RemoveWheel(this);

    internal void ForgetBody() => _body = null;

    /// <summary>The body this wheel pushes (found again after bodies come and go).</summary>
    internal PhysicsBody? ResolveBody()
    {
        if (_body is null || _body.Body is null) _body = PhysicsWorld.FindRigidBody(Transform);
        return _body?.Body;
    }

    internal void Step(float dt)
    {
        _gripActive = false;
        _gripBody = _gripGround = null;
        var body = ResolveBody();
        var world = World;
        if (body is null || world is null)
        {
            Airborne(dt);
            return;
        }

        // The wheel's mount in the body's current pose (a move asked for this step is already in).
        var anchor = body.Anchor;
        var local = Vector3.Transform(Transform.Position - anchor.Position, Quaternion.Conjugate(anchor.Rotation));
        var bodyRotation = body.ObjectRotation;
        var origin = body.ObjectPosition + Vector3.Transform(local, bodyRotation);
        var up = Vector3.Transform(Vector3.UnitY, bodyRotation);
        float reach = _suspensionDistance + _radius;
        int mask = LayerMask.DefaultCasts.Bits & world.LayersTouching(SceneObject.Layer);

        if (!world.Raycast(origin, -up, out var hit, reach, mask, ignore: body))
        {
            Airborne(dt);
            return;
        }

        IsGrounded = true;
        _suspensionLength = Math.Clamp(hit.Distance - _radius, 0f, _suspensionDistance);
        var point = hit.Point;
        var ground = hit.Collider?.Body;
        var velocity = body.PlannedVelocityAt(point) - (ground?.PlannedVelocityAt(point) ?? Vector3.Zero);

        var normal = hit.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(hit.Normal) : up;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathX.Deg2Rad);
        var forward = Vector3.Transform(Vector3.UnitZ, bodyRotation * steer);
        forward -= normal * Vector3.Dot(forward, normal);
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.Transform(Vector3.UnitZ, bodyRotation);
        var side = Vector3.Cross(normal, forward);
        float along = Vector3.Dot(velocity, forward);
        _spinSpeed = along / _radius;
        _spinDegrees = MathX.Wrap360(_spinDegrees + _spinSpeed * dt * MathX.Rad2Deg);

        if (!body.IsDynamic) return;

        // Spring and damper, tuned on the share of the body's mass this wheel carries.
        float sprung = body.Owner!.Mass / Math.Max(1, body.WheelCount);
        float omega = 2f * MathF.PI * MathF.Max(SpringFrequency, 0f);
        float stiffness = sprung * omega * omega;
        float damping = 2f * MathF.Max(DampingRatio, 0f) * sprung * omega;
        float compression = reach - hit.Distance;
        float load = MathF.Max(0f, stiffness * compression - damping * Vector3.Dot(velocity, up));
        var support = normal * (load * dt);
        body.PlanImpulseAt(support, point);
        if (ground is not null && ground.IsDynamic) ground.PlanImpulseAt(-support, point);

        // Drive and brake as impulses along the ground, against the mass the contact point moves
        // there (a push low on the body partly rolls it), within the grip the load gives.
        velocity = body.PlannedVelocityAt(point) - (ground?.PlannedVelocityAt(point) ?? Vector3.Zero);
        along = Vector3.Dot(velocity, forward);
        float limit = MathF.Max(Grip, 0f) * load * dt;
        float drive = MotorTorque / _radius * dt;
        float brake = MathF.Abs(BrakeTorque) / _radius * dt;
        if (brake > 0f)
        {
            float stop = MathF.Abs(along) * body.EffectiveMass(point, forward);
            drive -= MathF.Sign(along) * MathF.Min(brake, stop);
        }
        drive = Math.Clamp(drive, -limit, limit);
        var push = forward * drive;
        body.PlanImpulseAt(push, point);
        if (ground is not null && ground.IsDynamic) ground.PlanImpulseAt(-push, point);

        // What is left of the grip holds the wheel against sliding sideways (see HoldSideways).
        _gripActive = true;
        _gripBody = body;
        _gripGround = ground is not null && ground.IsDynamic ? ground : null;
        _gripPoint = point;
        _gripSide = side;
        _gripLimit = MathF.Sqrt(MathF.Max(0f, limit * limit - drive * drive));
        _gripTotal = 0f;
    }

    // The sideways hold of this step, solved after every wheel's spring and drive are in.
    private bool _gripActive;
    private PhysicsBody? _gripBody, _gripGround;
    private Vector3 _gripPoint, _gripSide;
    private float _gripLimit, _gripTotal;

    /// <summary>
    /// One pass of the sideways hold: takes out the sideways slip at the contact within the grip
    /// left, the total over the passes kept inside that limit.
    /// </summary>
    internal void HoldSideways()
    {
        if (!_gripActive || _gripBody is null) return;
        var velocity = _gripBody.PlannedVelocityAt(_gripPoint) - (_gripGround?.PlannedVelocityAt(_gripPoint) ?? Vector3.Zero);
        float across = Vector3.Dot(velocity, _gripSide);
        float mass = _gripBody.EffectiveMass(_gripPoint, _gripSide);
        float total = Math.Clamp(_gripTotal - across * mass, -_gripLimit, _gripLimit);
        float delta = total - _gripTotal;
        _gripTotal = total;
        if (delta == 0f) return;
        var push = _gripSide * delta;
        _gripBody.PlanImpulseAt(push, _gripPoint);
        _gripGround?.PlanImpulseAt(-push, _gripPoint);
    }

    private void Airborne(float dt)
    {
        IsGrounded = false;
        _suspensionLength = _suspensionDistance;
        _spinSpeed = BrakeTorque != 0f ? 0f : _spinSpeed * 0.99f;
        _spinDegrees = MathX.Wrap360(_spinDegrees + _spinSpeed * dt * MathX.Rad2Deg);
    }

    private float Positive(float v, string what) => Checked.Positive(v, what, "wheel collider", Name);

    private float NonNegative(float v, string what) => Checked.NonNegative(v, what, "wheel collider", Name);
}
