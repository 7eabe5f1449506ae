using System.Numerics;
using Jitter2.Dynamics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Engine.Physics;

/// <summary>
/// Makes its object a simulated body: gravity, velocity, forces and contacts move it once per
/// physics step, and the colliders on it and on its children are its shape. A kinematic body is
/// moved only by game code (its transform, <see cref="MovePosition"/>, <see cref="MoveRotation"/>);
/// contacts never move it, and it pushes dynamic bodies out of its way.
/// </summary>
public sealed class RigidBody : Component
{
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _kinematic;
    private bool _useGravity = true;
    private AxisLock _constraints;
    private float _mass = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private Vector3 _centerOfMass;
    private bool _customCenterOfMass;

    internal PhysicsBody? Body;

    /// <summary>The body kept out of the physics while this component is switched off.</summary>
    internal PhysicsBody? ParkedBody;

    // Pushes and moves asked for since the last step.
    internal Vector3 PendingImpulse, PendingVelocityChange, PendingImpulseTorque, PendingAngularVelocityChange;
    internal Vector3 PendingForce, PendingAcceleration, PendingForceTorque, PendingAngularAcceleration;
    internal bool HasPendingPush;
    internal Vector3 PendingPosition;
    internal Quaternion PendingRotation;
    internal bool HasPendingPosition, HasPendingRotation;

    /// <summary>Velocity in world units per second. A kinematic body keeps what it is given but is not moved by it.</summary>
    public Vector3 Velocity
    {
        get => Body is not null && !_kinematic ? Body.Jitter.Velocity : _velocity;
        set
        {
            RequireFinite(value, nameof(Velocity));
            _velocity = value;
            if (Body is not null && !_kinematic) Body.Jitter.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null && !_kinematic ? Body.Jitter.AngularVelocity : _angularVelocity;
        set
        {
            RequireFinite(value, nameof(AngularVelocity));
            _angularVelocity = value;
            if (Body is not null && !_kinematic) Body.Jitter.AngularVelocity = value;
        }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            if (value && Body is not null)
            {
                _velocity = Body.Jitter.Velocity;
                _angularVelocity = Body.Jitter.AngularVelocity;
            }
            _kinematic = value;
            Body?.ApplyMotionType();
        }
    }

    /// <summary>World axes the body may not move along or turn about (physics only; game moves still apply).</summary>
    public AxisLock Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & AxisLock.All;
            Body?.ApplyConstraints();
        }
    }

    /// <summary>Whether gravity (−9.81 along y) pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.Jitter.AffectedByGravity = value;
        }
    }

    /// <summary>Mass in mass units (default 1), spread over the colliders by their volume.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = Checked.Positive(value, "mass", "rigid body", Name);
            Body?.UpdateMass();
        }
    }

    /// <summary>Share of its velocity the body loses per second (0 = none).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set => _linearDamping = RequireNonNegative(value, nameof(LinearDamping));
    }

    /// <summary>Share of its angular velocity the body loses per second (default 0.05).</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set => _angularDamping = RequireNonNegative(value, nameof(AngularDamping));
    }

    /// <summary>
    /// The point the body turns about and is pushed at, in the object's own axes relative to its
    /// origin (world units). Unless set, the volume-weighted middle of its colliders.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => Body is not null ? Body.CenterOfMass : _centerOfMass;
        set
        {
            RequireFinite(value, nameof(CenterOfMass));
            _centerOfMass = value;
            _customCenterOfMass = true;
            Body?.MarkShapesDirty();
        }
    }

    /// <summary>Goes back to the centre of mass worked out from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _customCenterOfMass = false;
        Body?.MarkShapesDirty();
    }

    internal bool HasCustomCenterOfMass => _customCenterOfMass;
    internal Vector3 CustomCenterOfMass => _centerOfMass;

    /// <summary>
    /// Draw the object between the last two physics steps (smooth under a display that runs at
    /// another rate). Fixed-step work and the physics always see the true pose.
    /// </summary>
    public bool Interpolate { get; set; }

    /// <summary>World position of the object's origin as the physics has it now.</summary>
    public Vector3 Position
    {
        get
        {
            Body?.World.EnsureSynced();
            return Body is not null ? Body.ObjectPosition : Transform.Position;
        }
        set
        {
            RequireFinite(value, nameof(Position));
            if (Body is not null) Body.TeleportTo(value, Body.ObjectRotation);
            else Transform.Position = value;
        }
    }

    /// <summary>World rotation of the object as the physics has it now.</summary>
    public Quaternion Rotation
    {
        get
        {
            Body?.World.EnsureSynced();
            return Body is not null ? Body.ObjectRotation : Transform.Rotation;
        }
        set
        {
            if (Body is not null) Body.TeleportTo(Body.ObjectPosition, Quaternion.Normalize(value));
            else Transform.Rotation = value;
        }
    }

    /// <summary>True while the body rests and the physics skips it; any push or move wakes it.</summary>
    public bool IsSleeping => Body is not null && !_kinematic && !Body.Jitter.IsActive;

    /// <summary>Wakes a resting body.</summary>
    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    /// <summary>Pushes the body through its centre of mass, along world axes.</summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        RequireFinite(force, nameof(force));
        float step = GameTime.FixedStep;
        switch (kind)
        {
            case ForceKind.Force: PendingForce += force * step; break;
            case ForceKind.Impulse: PendingImpulse += force; break;
            case ForceKind.VelocityChange: PendingVelocityChange += force; break;
            case ForceKind.Acceleration: PendingAcceleration += force * step; break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown kind of force");
        }
        HasPendingPush = true;
    }

    /// <summary>Pushes the body along its own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceKind kind = ForceKind.Force) =>
        AddForce(Vector3.Transform(force, Rotation), kind);

    /// <summary>Turns the body about world axes (a torque, or its impulse, velocity change or acceleration).</summary>
    public void AddTorque(Vector3 torque, ForceKind kind = ForceKind.Force)
    {
        RequireFinite(torque, nameof(torque));
        float step = GameTime.FixedStep;
        switch (kind)
        {
            case ForceKind.Force: PendingForceTorque += torque * step; break;
            case ForceKind.Impulse: PendingImpulseTorque += torque; break;
            case ForceKind.VelocityChange: PendingAngularVelocityChange += torque; break;
            case ForceKind.Acceleration: PendingAngularAcceleration += torque * step; break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown kind of force");
        }
        HasPendingPush = true;
    }

    /// <summary>
    /// Moves the body to a world position in the next physics step (the last call before the step
    /// wins). A kinematic body travels there and pushes what is in its way.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        RequireFinite(position, nameof(position));
        PendingPosition = position;
        HasPendingPosition = true;
    }

    /// <summary>Turns the body to a world rotation in the next physics step (the last call before the step wins).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
            throw new ArgumentException($"the rigid body on '{Name}' was asked to turn to a rotation that is not finite", nameof(rotation));
        PendingRotation = q;
        HasPendingRotation = true;
    }

    internal void ClearPending()
    {
        PendingImpulse = PendingVelocityChange = PendingImpulseTorque = PendingAngularVelocityChange = Vector3.Zero;
        PendingForce = PendingAcceleration = PendingForceTorque = PendingAngularAcceleration = Vector3.Zero;
        HasPendingPush = HasPendingPosition = HasPendingRotation = false;
    }

    internal MotionAxes AllowedMotion
    {
        get
        {
            var allowed = MotionAxes.All;
            if ((_constraints & AxisLock.PositionX) != 0) allowed &= ~MotionAxes.LinearX;
            if ((_constraints & AxisLock.PositionY) != 0) allowed &= ~MotionAxes.LinearY;
            if ((_constraints & AxisLock.PositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
            if ((_constraints & AxisLock.RotationX) != 0) allowed &= ~MotionAxes.AngularX;
            if ((_constraints & AxisLock.RotationY) != 0) allowed &= ~MotionAxes.AngularY;
            if ((_constraints & AxisLock.RotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
            return allowed;
        }
    }

    /// <summary>The velocities kept while the body was out of the physics or kinematic.</summary>
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    protected override void OnEnabled() => PhysicsWorld.Current?.AddRigidBody(this);

    protected override void OnDisabled()
    {
        if (Body is not null && !_kinematic)
        {
            _velocity = Body.Jitter.Velocity;
            _angularVelocity = Body.Jitter.AngularVelocity;
        }
        Body?.World.RemoveRigidBody(this);
    }

    protected override void OnDestroyed() => ParkedBody?.World.DropParkedBody(this);

    private void RequireFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"the rigid body on '{Name}' was given a {what} that is not finite: {v}", what);
    }

    private float RequireNonNegative(float v, string what) => Checked.NonNegative(v, what, "rigid body", Name);
}
