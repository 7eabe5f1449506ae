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
internal sealed partial class PhysicsBody : ITransformListener
{
    // One per thread: hosts on other threads build their bodies at the same time.
    [ThreadStatic] private static List<RigidBodyShape>? _scratch;
    private static List<RigidBodyShape> Scratch => _scratch ??= new();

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
