using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Physics;

/// <summary>What one side of a touching pair learns about the other (a value: keeping it costs nothing).</summary>
public readonly struct Contact
{
    /// <summary>The collider on the other object.</summary>
    public Collider? OtherCollider { get; internal init; }

    /// <summary>The other scene object (the one holding the collider).</summary>
    public SceneObject? OtherObject { get; internal init; }

    /// <summary>A world point of the contact.</summary>
    public Vector3 Point { get; internal init; }

    /// <summary>The contact normal, pointing from the other body towards this one.</summary>
    public Vector3 Normal { get; internal init; }

    /// <summary>Relative velocity of the two bodies at the moment of contact (world units per second).</summary>
    public Vector3 RelativeVelocity { get; internal init; }
}
