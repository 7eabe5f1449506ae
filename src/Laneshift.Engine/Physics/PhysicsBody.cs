using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Laneshift.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Laneshift.Engine.Physics;

/// <summary>
/// One simulated body: a rigid body component with the colliders that belong to it, or the
/// static colliders of one object. It follows its anchor transform and writes it back.
/// </summary>
internal sealed class PhysicsBody : ITransformListener
{
    private static readonly List<RigidBodyShape> Scratch = new();

    public readonly PhysicsWorld World;
    public readonly RigidBody? Owner;
    public readonly SceneObject Holder;
    public readonly Transform Anchor;
    public readonly JBody Jitter;
    public readonly List<Collider> Colliders = new(2);

    public bool ShapesDirty = true;
    public bool Removed;
    public Vector3 CenterOfMass;
    public Vector3 BuiltScale;

    /// <summary>The anchor's matrix as last written or read by the physics; a difference means game code moved it.</summary>
    public Matrix4x4 LastMatrix;
    public bool MovedByGame;

    // True poses of the object before and after the last step (for drawing in between).
    public Vector3 PreviousPosition, CurrentPosition;
    public Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;
    public bool ShowsBlendedPose;

    // Velocities going into the step, for the relative velocity of new contacts.
    public Vector3 StepVelocity, StepAngularVelocity;

    // A kinematic move under way in this step.
    private bool _kinematicMove;
    private Vector3 _kinematicTarget;
    private Quaternion _kinematicTargetRotation;

    public int WheelCount;

    public PhysicsBody(PhysicsWorld world, RigidBody? owner, SceneObject holder)
    {
        World = world;
        Owner = owner;
        Holder = holder;
        Anchor = holder.Transform;
        Jitter = world.Jitter.CreateRigidBody();
        Jitter.Tag = this;
        Jitter.DeactivationTime = TimeSpan.FromSeconds(1);
        Setup();
    }

    /// <summary>True while the body's rigid body is switched off: kept without shapes, asleep and out of the step.</summary>
    public bool Parked { get; private set; }

    /// <summary>Takes the body out of the simulation but keeps it (and its colliders' shapes) for when it is switched on again.</summary>
    public void Park()
    {
        if (Removed || Parked) return;
        Parked = true;
        if (ReferenceEquals(Anchor.Listener, this)) Anchor.Listener = null;
        ClearJitterShapes();
        Jitter.MotionType = MotionType.Static;
        foreach (var c in Colliders) c.Shapes.Clear();
    }

    /// <summary>Puts a parked body back as a freshly made one would start.</summary>
    public void Revive()
    {
        Parked = false;
        ShapesDirty = true;
        CenterOfMass = Vector3.Zero;
        BuiltScale = Vector3.Zero;
        StepVelocity = StepAngularVelocity = Vector3.Zero;
        PlannedVelocity = PlannedAngularVelocity = Vector3.Zero;
        SubstepVelocityChange = SubstepAngularVelocityChange = Vector3.Zero;
        HasSubstepChange = false;
        _kinematicMove = false;
        WheelCount = 0;
        Setup();
    }

    // One by one from the end: clearing them all at once allocates.
    private void ClearJitterShapes()
    {
        var shapes = Jitter.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) Jitter.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    private void Setup()
    {
        var owner = Owner;
        if (owner is null)
        {
            Jitter.MotionType = MotionType.Static;
        }
        else
        {
            ApplyMotionType();
            ApplyConstraints();
            Jitter.AffectedByGravity = owner.UseGravity;
            if (owner.HasCustomCenterOfMass) CenterOfMass = owner.CustomCenterOfMass;
        }
        Anchor.Listener = this;
        PlaceAtAnchor();
        if (owner is not null && !owner.IsKinematic)
        {
            Jitter.Velocity = owner.StoredVelocity;
            Jitter.AngularVelocity = owner.StoredAngularVelocity;
        }
    }

    public bool IsStatic => Owner is null;
    public bool IsDynamic => Owner is not null && !Owner.IsKinematic;

    public Vector3 ObjectPosition
    {
        get
        {
            var rotation = ObjectRotation;
            return (Vector3)Jitter.Position - Vector3.Transform(CenterOfMass, rotation);
        }
    }

    public Quaternion ObjectRotation => Quaternion.Normalize(Jitter.Orientation);

    public void TransformMoved(Transform transform)
    {
        MovedByGame = true;
        World.MarkSyncNeeded();
    }

    public void MarkShapesDirty()
    {
        if (Removed) return;
        ShapesDirty = true;
        World.MarkSyncNeeded();
    }

    public void ApplyMotionType()
    {
        if (Owner is null) return;
        if (Owner.IsKinematic)
        {
            Jitter.MotionType = MotionType.Kinematic;
            Jitter.Velocity = JVector.Zero;
            Jitter.AngularVelocity = JVector.Zero;
        }
        else
        {
            Jitter.MotionType = MotionType.Dynamic;
            UpdateMass();
        }
        Jitter.SetActivationState(true);
    }

    public void ApplyConstraints()
    {
        if (Owner is not null) Jitter.AllowedMotion = Owner.AllowedMotion;
    }

    /// <summary>Puts the body where its anchor is, forgetting the drawn in-between pose.</summary>
    public void PlaceAtAnchor()
    {
        var position = Anchor.Position;
        var rotation = Anchor.Rotation;
        SetPose(position, rotation);
        SettleAt(position, rotation);
    }

    /// <summary>Moves body and object at once (a teleport: the velocity stays).</summary>
    public void TeleportTo(Vector3 position, Quaternion rotation)
    {
        SetPose(position, rotation);
        Anchor.SetWorldPoseSilently(position, rotation);
        SettleAt(position, rotation);
    }

    /// <summary>No in-between pose to draw: both remembered poses are this one.</summary>
    private void SettleAt(Vector3 position, Quaternion rotation)
    {
        PreviousPosition = CurrentPosition = position;
        PreviousRotation = CurrentRotation = rotation;
        LastMatrix = Anchor.LocalToWorld;
        MovedByGame = false;
        ShowsBlendedPose = false;
    }

    private void SetPose(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        Jitter.Orientation = rotation;
        Jitter.Position = position + Vector3.Transform(CenterOfMass, rotation);
    }

    /// <summary>
    /// Builds the physics shapes of every collider again (and the mass that follows from them), and
    /// puts the body with its object's origin at the given pose. Shapes are placed from the
    /// transforms as they stand, so only their placement relative to the anchor counts.
    /// </summary>
    public void RebuildShapes(Vector3 originPosition, Quaternion originRotation)
    {
        ShapesDirty = false;
        ClearJitterShapes();
        foreach (var c in Colliders) c.Shapes.Clear();

        var anchorPosition = Anchor.Position;
        var anchorRotation = Anchor.Rotation;
        if (Owner is not null)
            CenterOfMass = Owner.HasCustomCenterOfMass ? Owner.CustomCenterOfMass : AutomaticCenterOfMass(anchorPosition, anchorRotation);
        var frame = new BodyFrame(anchorPosition, anchorRotation, CenterOfMass);
        bool moving = Owner is not null;
        foreach (var c in Colliders)
        {
            Scratch.Clear();
            try
            {
                c.BuildShapes(frame, moving, Scratch);
            }
            catch (Exception ex)
            {
                Diagnostics.Log.Error($"the {c.GetType().Name} on '{c.SceneObject.Name}' could not be built: {ex.Message}");
                Scratch.Clear();
            }
            if (Scratch.Count == 0) continue;
            for (int i = 0; i < Scratch.Count; i++)
            {
                c.Shapes.Add(Scratch[i]);
                Jitter.AddShape(Scratch[i], MassInertiaUpdateMode.Preserve);
            }
        }
        Scratch.Clear();
        BuiltScale = Anchor.LossyScale;
        SetPose(originPosition, originRotation);
        if (Owner is not null) UpdateMass();
    }

    private Vector3 AutomaticCenterOfMass(Vector3 position, Quaternion rotation)
    {
        var frame = new BodyFrame(position, rotation, Vector3.Zero);
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger || !c.GetMassBox(frame, out var center, out var half, out _)) continue;
            float volume = Volume(half);
            sum += center * volume;
            total += volume;
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    private static float Volume(Vector3 half)
    {
        var h = Vector3.Max(half, new Vector3(0.005f));
        return 8f * h.X * h.Y * h.Z;
    }

    /// <summary>Mass and inertia from the colliders' boxes, spread by volume, about the centre of mass.</summary>
    public void UpdateMass()
    {
        if (Owner is null) return;
        float mass = Owner.Mass;
        var frame = new BodyFrame(Anchor.Position, Anchor.Rotation, CenterOfMass);
        float total = 0f;
        foreach (var c in Colliders)
            if (!c.IsTrigger && c.GetMassBox(frame, out _, out var half, out _)) total += Volume(half);

        float i11 = 0, i12 = 0, i13 = 0, i22 = 0, i23 = 0, i33 = 0;
        if (total > 0f)
        {
            foreach (var c in Colliders)
            {
                if (c.IsTrigger || !c.GetMassBox(frame, out var center, out var half, out var rot)) continue;
                var h = Vector3.Max(half, new Vector3(0.005f));
                float m = mass * Volume(h) / total;
                // Principal moments of a box about its centre.
                float dx = m / 3f * (h.Y * h.Y + h.Z * h.Z);
                float dy = m / 3f * (h.X * h.X + h.Z * h.Z);
                float dz = m / 3f * (h.X * h.X + h.Y * h.Y);
                // Rotate into the body axes: I = R D Rᵀ, with R's columns the box axes.
                var ax = Vector3.Transform(Vector3.UnitX, rot);
                var ay = Vector3.Transform(Vector3.UnitY, rot);
                var az = Vector3.Transform(Vector3.UnitZ, rot);
                i11 += dx * ax.X * ax.X + dy * ay.X * ay.X + dz * az.X * az.X;
                i12 += dx * ax.X * ax.Y + dy * ay.X * ay.Y + dz * az.X * az.Y;
                i13 += dx * ax.X * ax.Z + dy * ay.X * ay.Z + dz * az.X * az.Z;
                i22 += dx * ax.Y * ax.Y + dy * ay.Y * ay.Y + dz * az.Y * az.Y;
                i23 += dx * ax.Y * ax.Z + dy * ay.Y * ay.Z + dz * az.Y * az.Z;
                i33 += dx * ax.Z * ax.Z + dy * ay.Z * ay.Z + dz * az.Z * az.Z;
                // Shift to the centre of mass.
                var d = center - CenterOfMass;
                float dd = d.LengthSquared();
                i11 += m * (dd - d.X * d.X);
                i22 += m * (dd - d.Y * d.Y);
                i33 += m * (dd - d.Z * d.Z);
                i12 -= m * d.X * d.Y;
                i13 -= m * d.X * d.Z;
                i23 -= m * d.Y * d.Z;
            }
        }
        else
        {
            i11 = i22 = i33 = 0.1f * mass;
        }
        float floor = 1e-6f * mass;
        var inertia = new JSymmetricMatrix(i11 + floor, i12, i13, i22 + floor, i23, i33 + floor);
        Jitter.SetMassInertia(in inertia, mass);
    }

    public Vector3 WorldCenterOfMass => Jitter.Position;

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 VelocityAt(Vector3 point)
    {
        if (Owner is null) return Vector3.Zero;
        Vector3 v = Jitter.Velocity;
        Vector3 w = Jitter.AngularVelocity;
        return v + Vector3.Cross(w, point - (Vector3)Jitter.Position);
    }

    /// <summary>Velocity at a world point as it was going into the last step.</summary>
    public Vector3 StepVelocityAt(Vector3 point)
    {
        if (Owner is null) return Vector3.Zero;
        return StepVelocity + Vector3.Cross(StepAngularVelocity, point - (Vector3)Jitter.Position);
    }

    // Velocities as the forces of this step leave them, worked out before the step; the change is
    // then handed to the physics spread over its sub-steps, as gravity is.
    public Vector3 PlannedVelocity, PlannedAngularVelocity;
    public Vector3 SubstepVelocityChange, SubstepAngularVelocityChange;
    public bool HasSubstepChange;

    /// <summary>Velocity at a world point as the forces planned for this step leave it.</summary>
    public Vector3 PlannedVelocityAt(Vector3 point)
    {
        if (Owner is null) return Vector3.Zero;
        return PlannedVelocity + Vector3.Cross(PlannedAngularVelocity, point - (Vector3)Jitter.Position);
    }

    /// <summary>How much mass an impulse along a unit direction at a world point moves (dynamic bodies only).</summary>
    public float EffectiveMass(Vector3 point, Vector3 direction)
    {
        if (!IsDynamic) return 0f;
        ref var data = ref Jitter.Data;
        Vector3 inverseMass = data.InverseMassVector;
        JVector rn = Vector3.Cross(point - (Vector3)data.Position, direction);
        Vector3 turned = JVector.Transform(in rn, in data.InverseInertiaWorld);
        float k = Vector3.Dot(direction, inverseMass * direction) + Vector3.Dot(rn, turned);
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>Plans an impulse at a world point for this step (dynamic bodies only).</summary>
    public void PlanImpulseAt(Vector3 impulse, Vector3 point)
    {
        if (!IsDynamic) return;
        ref var data = ref Jitter.Data;
        Vector3 inverseMass = data.InverseMassVector;
        var dv = impulse * inverseMass;
        JVector torque = Vector3.Cross(point - (Vector3)data.Position, impulse);
        Vector3 dw = JVector.Transform(in torque, in data.InverseInertiaWorld);
        PlanVelocityChange(dv, dw);
    }

    private void PlanVelocityChange(Vector3 dv, Vector3 dw)
    {
        PlannedVelocity += dv;
        PlannedAngularVelocity += dw;
        SubstepVelocityChange += dv / PhysicsWorld.SubSteps;
        SubstepAngularVelocityChange += dw / PhysicsWorld.SubSteps;
        HasSubstepChange = true;
    }

    /// <summary>Called before each sub-step: one share of this step's planned change.</summary>
    public void ApplySubstepChange()
    {
        Jitter.Velocity = (Vector3)Jitter.Velocity + SubstepVelocityChange;
        Jitter.AngularVelocity = (Vector3)Jitter.AngularVelocity + SubstepAngularVelocityChange;
    }

    /// <summary>Applies what game code asked for since the last step.</summary>
    public void PrepareStep(float dt)
    {
        var owner = Owner!;
        PreviousPosition = CurrentPosition;
        PreviousRotation = CurrentRotation;

        if (owner.IsKinematic)
        {
            _kinematicMove = owner.HasPendingPosition || owner.HasPendingRotation;
            if (_kinematicMove)
            {
                var rotation = ObjectRotation;
                _kinematicTargetRotation = owner.HasPendingRotation ? owner.PendingRotation : rotation;
                var targetOrigin = owner.HasPendingPosition ? owner.PendingPosition : ObjectPosition;
                _kinematicTarget = targetOrigin + Vector3.Transform(CenterOfMass, _kinematicTargetRotation);
                Jitter.Velocity = (_kinematicTarget - (Vector3)Jitter.Position) / dt;
                Jitter.AngularVelocity = AngularVelocityBetween(rotation, _kinematicTargetRotation, dt);
            }
            StepVelocity = Jitter.Velocity;
            StepAngularVelocity = Jitter.AngularVelocity;
            owner.ClearPending();
            return;
        }

        if (owner.HasPendingPosition || owner.HasPendingRotation)
        {
            var rotation = owner.HasPendingRotation ? owner.PendingRotation : ObjectRotation;
            var origin = owner.HasPendingPosition ? owner.PendingPosition : ObjectPosition;
            SetPose(origin, rotation);
        }
        SubstepVelocityChange = SubstepAngularVelocityChange = Vector3.Zero;
        HasSubstepChange = false;
        if (owner.HasPendingPush)
        {
            ref var data = ref Jitter.Data;
            Vector3 inverseMass = data.InverseMassVector;
            JVector angularImpulse = owner.PendingImpulseTorque;
            Jitter.Velocity = (Vector3)data.Velocity + owner.PendingImpulse * inverseMass + owner.PendingVelocityChange;
            Jitter.AngularVelocity = (Vector3)data.AngularVelocity
                + (Vector3)JVector.Transform(in angularImpulse, in data.InverseInertiaWorld) + owner.PendingAngularVelocityChange;
        }
        PlannedVelocity = Jitter.Velocity;
        PlannedAngularVelocity = Jitter.AngularVelocity;
        if (owner.HasPendingPush)
        {
            // Forces and accelerations act through the step, spread as gravity is.
            ref var data = ref Jitter.Data;
            Vector3 inverseMass = data.InverseMassVector;
            JVector torque = owner.PendingForceTorque;
            PlanVelocityChange(owner.PendingForce * inverseMass + owner.PendingAcceleration,
                (Vector3)JVector.Transform(in torque, in data.InverseInertiaWorld) + owner.PendingAngularAcceleration);
        }
        owner.ClearPending();

        float linear = Math.Clamp(owner.LinearDamping * dt, 0f, 1f);
        float angular = Math.Clamp(owner.AngularDamping * dt, 0f, 1f);
        Jitter.Damping = (linear, angular);
        StepVelocity = Jitter.Velocity;
        StepAngularVelocity = Jitter.AngularVelocity;
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    /// <summary>After the step: finish a kinematic move and write the true pose to the object.</summary>
    public void FinishStep()
    {
        if (_kinematicMove)
        {
            _kinematicMove = false;
            Jitter.Velocity = JVector.Zero;
            Jitter.AngularVelocity = JVector.Zero;
            var error = (Vector3)Jitter.Position - _kinematicTarget;
            var rotationNow = ObjectRotation;
            if (error.LengthSquared() > 1e-10f || MathF.Abs(Quaternion.Dot(rotationNow, _kinematicTargetRotation)) < 0.9999999f)
            {
                Jitter.Orientation = _kinematicTargetRotation;
                Jitter.Position = _kinematicTarget;
            }
        }
        else if (!Jitter.IsActive)
        {
            return;
        }
        var rotation = ObjectRotation;
        var position = (Vector3)Jitter.Position - Vector3.Transform(CenterOfMass, rotation);
        CurrentPosition = position;
        CurrentRotation = rotation;
        Anchor.SetWorldPoseSilently(position, rotation);
        LastMatrix = Anchor.LocalToWorld;
    }

    /// <summary>Draws the object between the last two steps.</summary>
    public void ShowBlendedPose(float alpha)
    {
        var position = Vector3.Lerp(PreviousPosition, CurrentPosition, alpha);
        var rotation = Quaternion.Slerp(PreviousRotation, CurrentRotation, alpha);
        Anchor.SetWorldPoseSilently(position, rotation);
        LastMatrix = Anchor.LocalToWorld;
        ShowsBlendedPose = true;
    }

    /// <summary>Puts the true pose back after drawing, unless game code has moved the object since.</summary>
    public void RestoreTruePose()
    {
        ShowsBlendedPose = false;
        if (MovedByGame || Anchor.LocalToWorld != LastMatrix) return;
        Anchor.SetWorldPoseSilently(CurrentPosition, CurrentRotation);
        LastMatrix = Anchor.LocalToWorld;
    }

    /// <summary>The collider a physics shape of this body was built for.</summary>
    public Collider? ColliderOf(ulong shapeId)
    {
        if (Colliders.Count == 1) return Colliders[0];
        foreach (var shape in Jitter.Shapes)
            if (shape.ShapeId == shapeId) return (shape as IColliderShape)?.Owner;
        return null;
    }

    public void Destroy()
    {
        if (Removed) return;
        Removed = true;
        if (ReferenceEquals(Anchor.Listener, this)) Anchor.Listener = null;
        foreach (var c in Colliders) c.Shapes.Clear();
        World.Jitter.Remove(Jitter);
    }
}
