using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Rendering;

/// <summary>
/// Lays the main texture of its material on the surface in front of it: it looks along its
/// forward axis through a box of <see cref="Size"/> centred on its position and shows the
/// picture (upright along its own up axis) as a flat patch just above the first surface it meets.
/// The surfaces are the renderers of its object's hierarchy (from the root down), or every
/// renderer of the scene when the projector stands alone.
/// </summary>
public sealed class DecalProjector : Component, ISlotted
{
    /// <summary>How far above the surface the patch floats, world units.</summary>
    public const float SurfaceOffset = 0.01f;

    private readonly List<MeshRenderer> _surfaces = new();
    private Material? _material;

    int ISlotted.Slot { get; set; } = -1;

    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            if (IsActiveAndEnabled) CollectSurfaces();
        }
    }

    /// <summary>Width (x) and height (y) of the patch, and the depth (z) of the box it looks through.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    protected override void OnEnabled()
    {
        CollectSurfaces();
        RenderRegistry.LiveDecals.Add(this);
    }

    protected override void OnDisabled() => RenderRegistry.LiveDecals.Remove(this);

    private void CollectSurfaces()
    {
        var root = Transform.Root;
        if (root == Transform) _surfaces.Clear();
        else root.SceneObject.GetComponentsInChildren(_surfaces);
    }

    /// <summary>The first surface point in the projection box and the surface normal facing the projector.</summary>
    public bool TryFindSurface(out Vector3 point, out Vector3 normal)
    {
        var forward = Transform.Forward;
        float depth = MathF.Max(Size.Z, 1e-4f);
        var origin = Transform.Position - forward * (depth * 0.5f);
        var ray = new Ray(origin, forward);
        float best = depth;
        bool found = false;
        point = default;
        normal = -forward;

        if (_surfaces.Count > 0)
        {
            foreach (var r in _surfaces) Test(r, ref best, ref found, ref normal);
        }
        else
        {
            var all = RenderRegistry.Renderers;
            for (int i = 0; i < all.Count; i++) Test(all[i], ref best, ref found, ref normal);
        }
        if (found) point = ray.GetPoint(best);
        return found;

        void Test(MeshRenderer r, ref float best, ref bool found, ref Vector3 normal)
        {
            if (r == null || !r.IsActiveAndEnabled) return;
            var mesh = r.Mesh;
            if (mesh is null) return;
            if (!r.Bounds.IntersectRay(ray, out float enter) || enter > best) return;
            var world = r.Transform.LocalToWorld;
            if (!Matrix4x4.Invert(world, out var inv)) return;
            // A linear map keeps the ray parameter, so hits come back in world units.
            var o = Vector3.Transform(ray.Origin, inv);
            var d = Vector3.TransformNormal(ray.Direction, inv);
            var v = mesh.Vertices;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var tris = mesh.GetTriangles(s);
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    var a = v[tris[t]];
                    var b = v[tris[t + 1]];
                    var c = v[tris[t + 2]];
                    if (!RayTriangle(o, d, a, b, c, out float hit) || hit >= best) continue;
                    best = hit;
                    found = true;
                    var n = Vector3.TransformNormal(Mesh.FaceNormal(a, b, c), Matrix4x4.Transpose(inv));
                    n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : -ray.Direction;
                    normal = Vector3.Dot(n, ray.Direction) > 0f ? -n : n;
                }
            }
        }
    }

    /// <summary>
    /// The patch as drawn: its centre, half-width axis (towards the picture's right), half-height
    /// axis (towards its top) and facing normal, all in world space.
    /// </summary>
    public void GetPatch(out Vector3 center, out Vector3 halfRight, out Vector3 halfUp, out Vector3 normal)
    {
        var up = Transform.Up;
        if (!TryFindSurface(out var point, out normal))
        {
            point = Transform.Position;
            normal = -Transform.Forward;
        }
        center = point + normal * SurfaceOffset;
        // Seen from the projector, the picture's top follows the projector's up axis.
        var u = up - normal * Vector3.Dot(up, normal);
        if (u.LengthSquared() < 1e-8f) u = Transform.Right;
        u = Vector3.Normalize(u);
        var right = Vector3.Cross(normal, u); // the picture's right, seen from the side the normal faces
        halfRight = right * (Size.X * 0.5f);
        halfUp = u * (Size.Y * 0.5f);
    }

    /// <summary>Möller–Trumbore: distance along (o, d) to the triangle, both sides counted.</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}
