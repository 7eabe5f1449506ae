using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Laneshift.Engine.Physics;

/// <summary>A physics shape that knows the collider it was built for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A box placed in its body's frame.</summary>
internal sealed class ColliderBoxShape : TransformedShape, IColliderShape
{
    public ColliderBoxShape(Collider owner, BoxShape box, in JVector translation, in JMatrix rotation)
        : base(box, in translation, in rotation) => Owner = owner;

    public Collider Owner { get; }
}

/// <summary>One triangle of a static mesh.</summary>
internal sealed class ColliderTriangleShape : TriangleShape, IColliderShape
{
    public ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }
}

/// <summary>The convex hull of a mesh on a moving body.</summary>
internal sealed class ColliderHullShape : PointCloudShape, IColliderShape
{
    public ColliderHullShape(Collider owner, ReadOnlySpan<JVector> vertices) : base(vertices) => Owner = owner;

    public Collider Owner { get; }
}
