using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Laneshift.Engine.Rendering;

namespace Laneshift.Engine.Physics;

/// <summary>
/// A collider made from triangles in its object's own space. On a static object every triangle
/// collides and is hit by casts from its front (the side from which its corners run clockwise);
/// on a rigid body the mesh acts as its convex hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Mesh? _mesh;

    /// <summary>
    /// The mesh the collider was made from: setting it takes a copy of its vertices and of the
    /// triangles of every sub-mesh; <see cref="Collider.Refresh"/> takes them again after the mesh changed.
    /// </summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (value is null) SetMesh(Array.Empty<Vector3>(), Array.Empty<int>());
            else CopyFrom(value);
        }
    }

    private void CopyFrom(Mesh mesh)
    {
        var triangles = new int[mesh.TriangleCount * 3];
        int at = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var part = mesh.GetTriangles(s);
            part.CopyTo(triangles, at);
            at += part.Length;
        }
        SetMesh(mesh.Vertices, triangles);
    }

    private protected override void BeforeRefresh()
    {
        if (_mesh is not null) CopyFrom(_mesh);
    }

    /// <summary>Vertices of the mesh (a copy; set them with <see cref="SetMesh"/>).</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> Triangles => _triangles;

    /// <summary>Takes a copy of a mesh given as arrays and rebuilds the collider from it.</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"a mesh collider on '{Name}' was given {triangles.Length} indices, not a multiple of 3", nameof(triangles));
        foreach (int index in triangles)
            if ((uint)index >= (uint)vertices.Length)
                throw new ArgumentException($"a mesh collider on '{Name}' has {vertices.Length} vertices; index {index} is out of range", nameof(triangles));
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException($"a mesh collider on '{Name}' was given a vertex that is not finite", nameof(vertices));
        _vertices = (Vector3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        ShapeChanged();
    }

    internal override void BuildShapes(in BodyFrame frame, bool movingBody, List<RigidBodyShape> into)
    {
        if (_vertices.Length == 0 || _triangles.Length == 0) return;
        var toWorld = Transform.LocalToWorld;
        var points = new JVector[_vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = frame.ToBody(Vector3.Transform(_vertices[i], toWorld));

        if (movingBody)
        {
            into.Add(new ColliderHullShape(this, points));
            return;
        }
        var mesh = new TriangleMesh(points, _triangles, ignoreDegenerated: true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new ColliderTriangleShape(this, mesh, i));
    }

    internal override bool GetMassBox(in BodyFrame frame, out Vector3 center, out Vector3 halfSize, out Quaternion rotation)
    {
        if (_vertices.Length == 0)
        {
            center = halfSize = default;
            rotation = Quaternion.Identity;
            return false;
        }
        var lo = _vertices[0];
        var hi = lo;
        for (int i = 1; i < _vertices.Length; i++)
        {
            lo = Vector3.Min(lo, _vertices[i]);
            hi = Vector3.Max(hi, _vertices[i]);
        }
        var t = Transform;
        center = frame.ToLocal(t.TransformPoint((lo + hi) * 0.5f));
        halfSize = Vector3.Abs((hi - lo) * 0.5f * t.LossyScale);
        rotation = frame.ToBody(t.Rotation);
        return true;
    }
}
