using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Physics;

/// <summary>What a ray or a box sweep ran into.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>World point of the hit (for a sweep: the touching point on the collider hit).</summary>
    public Vector3 Point { get; }

    /// <summary>Surface normal at the hit, pointing back towards the caster.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance travelled along the direction (0 when a sweep starts touching).</summary>
    public float Distance { get; }

    public Collider? Collider { get; }

    /// <summary>The rigid body the collider belongs to, or null for a static collider.</summary>
    public RigidBody? RigidBody => Collider is null ? null : Collider.AttachedRigidBody;

    /// <summary>The object that holds the collider's rigid body, or the collider's own object when it has none.</summary>
    public SceneObject? SceneObject
    {
        get
        {
            if (Collider is null) return null;
            var body = Collider.AttachedRigidBody;
            return body is not null ? body.SceneObject : Collider.SceneObject;
        }
    }

    public Transform? Transform => SceneObject?.Transform;
}
