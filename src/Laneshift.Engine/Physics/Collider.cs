using System.Numerics;
using Jitter2.Collision.Shapes;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Physics;

/// <summary>
/// A shape that takes part in contacts and casts. A collider belongs to the nearest rigid body on
/// its own object or above it; without one it is static (it stays where its object puts it).
/// Its layer is its object's layer.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    internal PhysicsBody? Body;
    internal PhysicsWorld? World;
    internal int Serial;
    internal readonly List<RigidBodyShape> Shapes = new(1);

    /// <summary>A trigger reports overlaps but does not push bodies apart; casts pass through it.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Body?.MarkShapesDirty();
        }
    }

    /// <summary>The layer of the collider's object: what casts' masks and the layer pairs set to pass through read.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider belongs to, or null while it is static or not in the physics.</summary>
    public RigidBody? AttachedRigidBody => Body?.Owner;

    /// <summary>The world-aligned box around the collider as the physics sees it now (a point at the object while it is not in the physics).</summary>
    public Bounds Bounds
    {
        get
        {
            World?.EnsureSynced();
            if (Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var box = Shapes[0].WorldBoundingBox;
            Vector3 min = box.Min, max = box.Max;
            for (int i = 1; i < Shapes.Count; i++)
            {
                box = Shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>Rebuilds this collider's shape after its object was rescaled or moved inside its rigid body.</summary>
    public void Refresh()
    {
        BeforeRefresh();
        Body?.MarkShapesDirty();
    }

    private protected virtual void BeforeRefresh() { }

    protected sealed override void OnEnabled() => PhysicsWorld.Current?.AttachCollider(this);

    protected sealed override void OnDisabled() => World?.DetachCollider(this);

    protected sealed override void OnDestroyed() => PhysicsWorld.Current?.DropParkedStaticBody(SceneObject);

    /// <summary>Adds this collider's physics shapes, placed in the frame of the body they join.</summary>
    internal abstract void BuildShapes(in BodyFrame frame, bool movingBody, List<RigidBodyShape> into);

    /// <summary>A box standing for this collider's mass, in the body's frame (before the centre of mass is taken off).</summary>
    internal abstract bool GetMassBox(in BodyFrame frame, out Vector3 center, out Vector3 halfSize, out Quaternion rotation);

    /// <summary>Tells the body that this collider's shape has to be built again.</summary>
    private protected void ShapeChanged() => Body?.MarkShapesDirty();
}

/// <summary>The pose of a body's own frame: shapes are placed relative to it and to its centre of mass.</summary>
internal readonly struct BodyFrame
{
    public BodyFrame(Vector3 origin, Quaternion rotation, Vector3 centerOfMass)
    {
        Origin = origin;
        InverseRotation = Quaternion.Conjugate(Quaternion.Normalize(rotation));
        CenterOfMass = centerOfMass;
    }

    public Vector3 Origin { get; }
    public Quaternion InverseRotation { get; }
    public Vector3 CenterOfMass { get; }

    /// <summary>A world point in the frame of the body's object (centre of mass not taken off).</summary>
    public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Origin, InverseRotation);

    /// <summary>A world point relative to the body's centre of mass, in the body's axes.</summary>
    public Vector3 ToBody(Vector3 world) => ToLocal(world) - CenterOfMass;

    public Quaternion ToBody(Quaternion world) => Quaternion.Normalize(InverseRotation * world);
}
