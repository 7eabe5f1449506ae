using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Physics;

/// <summary>What one side of a touching pair learns about the other.</summary>
public sealed class Contact
{
    /// <summary>The collider on the other object.</summary>
    public Collider? OtherCollider { get; internal set; }

    /// <summary>The other scene object (the one holding the collider).</summary>
    public SceneObject? OtherObject { get; internal set; }

    /// <summary>A world point of the contact.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>The contact normal, pointing from the other body towards this one.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Relative velocity of the two bodies at the moment of contact (world units per second).</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
