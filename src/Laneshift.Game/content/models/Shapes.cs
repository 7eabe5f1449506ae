using System.Numerics;
using Laneshift.Engine.Rendering;

namespace Laneshift.Game.Content;

/// <summary>Low-poly shapes the builders in this folder share, beside the engine's boxes and cylinders.</summary>
internal static class Shapes
{
    /// <summary>
    /// A four-sided block with a smaller top: the bottom face is <paramref name="bottomWidth"/> by
    /// <paramref name="bottomLength"/> at y = 0, the top <paramref name="topWidth"/> by
    /// <paramref name="topLength"/> at y = <paramref name="height"/>, moved <paramref name="topShiftZ"/>
    /// along z. Flat faces, outward normals.
    /// </summary>
    public static Mesh Prism(float bottomWidth, float bottomLength, float topWidth, float topLength, float height, float topShiftZ = 0f)
    {
        float bx = bottomWidth * 0.5f, bz = bottomLength * 0.5f, tx = topWidth * 0.5f, tz = topLength * 0.5f;
        var b0 = new Vector3(-bx, 0f, -bz); var b1 = new Vector3(bx, 0f, -bz);
        var b2 = new Vector3(bx, 0f, bz); var b3 = new Vector3(-bx, 0f, bz);
        var t0 = new Vector3(-tx, height, -tz + topShiftZ); var t1 = new Vector3(tx, height, -tz + topShiftZ);
        var t2 = new Vector3(tx, height, tz + topShiftZ); var t3 = new Vector3(-tx, height, tz + topShiftZ);
        var builder = new QuadMesh(new Vector3(0f, height * 0.5f, topShiftZ * 0.5f));
        builder.Quad(b0, b1, b2, b3);
        builder.Quad(t0, t1, t2, t3);
        builder.Quad(b0, b1, t1, t0);
        builder.Quad(b1, b2, t2, t1);
        builder.Quad(b2, b3, t3, t2);
        builder.Quad(b3, b0, t0, t3);
        return builder.Build("prism");
    }

    /// <summary>A cone of <paramref name="segments"/> sides standing on y = 0 with its tip at y = <paramref name="height"/>; flat faces.</summary>
    public static Mesh Cone(float radius, float height, int segments = 8)
    {
        var builder = new QuadMesh(new Vector3(0f, height * 0.3f, 0f));
        var tip = new Vector3(0f, height, 0f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            builder.Triangle(p0, p1, tip);
            builder.Triangle(p0, p1, Vector3.Zero);
        }
        return builder.Build("cone");
    }

    /// <summary>
    /// A round body of <paramref name="segments"/> sides and <paramref name="rings"/> bands about
    /// the y axis, its radius at each height from <paramref name="profile"/> (0 at the bottom to 1
    /// at the top, giving a fraction of <paramref name="radius"/>); flat faces. Its bottom is at y = 0.
    /// </summary>
    public static Mesh Lathe(float radius, float height, Func<float, float> profile, int segments = 10, int rings = 6)
    {
        var builder = new QuadMesh(new Vector3(0f, height * 0.5f, 0f));
        for (int r = 0; r < rings; r++)
        {
            float t0 = (float)r / rings, t1 = (float)(r + 1) / rings;
            float r0 = profile(t0) * radius, r1 = profile(t1) * radius, y0 = t0 * height, y1 = t1 * height;
            for (int i = 0; i < segments; i++)
            {
                float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
                Vector3 P(float rad, float a, float y) => new(MathF.Cos(a) * rad, y, MathF.Sin(a) * rad);
                if (r0 < 1e-4f) builder.Triangle(P(0f, 0f, y0), P(r1, a0, y1), P(r1, a1, y1));
                else if (r1 < 1e-4f) builder.Triangle(P(r0, a0, y0), P(r0, a1, y0), P(0f, 0f, y1));
                else builder.Quad(P(r0, a0, y0), P(r0, a1, y0), P(r1, a1, y1), P(r1, a0, y1));
            }
        }
        return builder.Build("lathe");
    }

    /// <summary>A flat disc of <paramref name="segments"/> sides facing ±x (a wheel's rim).</summary>
    public static Mesh Disc(float radius, int segments = 14) => MeshBuilder.Cylinder(radius, 0.01f, segments, Axis.X);

    /// <summary>Quads with flat normals pointing away from a middle point.</summary>
    private sealed class QuadMesh
    {
        private readonly Vector3 _middle;
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _triangles = new();

        public QuadMesh(Vector3 middle) => _middle = middle;

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var n = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c + d) * 0.25f;
            if (Vector3.Dot(n, centre - _middle) < 0f)
            {
                (b, d) = (d, b);
                n = -n;
            }
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            int at = _vertices.Count;
            _vertices.AddRange(new[] { a, b, c, d });
            _normals.AddRange(new[] { n, n, n, n });
            _uv.AddRange(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
            _triangles.AddRange(new[] { at, at + 1, at + 2, at, at + 2, at + 3 });
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, (a + b + c) / 3f - _middle) < 0f)
            {
                (b, c) = (c, b);
                n = -n;
            }
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            int at = _vertices.Count;
            _vertices.AddRange(new[] { a, b, c });
            _normals.AddRange(new[] { n, n, n });
            _uv.AddRange(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1) });
            _triangles.AddRange(new[] { at, at + 1, at + 2 });
        }

        public Mesh Build(string name) => new(name)
        {
            Vertices = _vertices.ToArray(),
            Normals = _normals.ToArray(),
            Uv = _uv.ToArray(),
            Triangles = _triangles.ToArray(),
        };
    }
}
