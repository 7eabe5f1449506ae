using System.Numerics;
using Laneshift.Engine.Core;

namespace Laneshift.Engine.Rendering;

/// <summary>An axis of the object's own space.</summary>
public enum Axis { X, Y, Z }

/// <summary>
/// One piece of a merged mesh: a mesh placed by a transform, tinted, into a sub-mesh; all of the
/// mesh's own sub-meshes, or only <paramref name="FromSubMesh"/> when it is 0 or more.
/// </summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Vector4? Color = null, int SubMesh = 0, int FromSubMesh = -1)
{
    /// <summary>A piece moved to <paramref name="position"/> and tinted.</summary>
    public static MeshPart At(Mesh mesh, Vector3 position, Vector4? color = null, int subMesh = 0) =>
        new(mesh, Matrix4x4.CreateTranslation(position), color, subMesh);

    /// <summary>A piece scaled, turned by Euler degrees, then moved.</summary>
    public static MeshPart At(Mesh mesh, Vector3 position, Vector3 eulerDegrees, Vector3 scale, Vector4? color = null, int subMesh = 0) =>
        new(mesh,
            Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathX.Euler(eulerDegrees)) * Matrix4x4.CreateTranslation(position),
            color, subMesh);
}

/// <summary>
/// Procedural low-poly meshes, centred on the origin. Faces are wound clockwise seen from
/// outside and carry flat normals, except the round side of a cylinder.
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box with edge lengths <paramref name="size"/>; each face maps the whole texture.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var tris = new int[36];
        Span<Vector3> faceNormals = stackalloc Vector3[]
        {
            -Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY,
        };
        for (int f = 0; f < 6; f++)
        {
            var n = faceNormals[f];
            var v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY; // up across the face, seen from outside
            var u = Vector3.Cross(n, v);                                    // right across the face, seen from outside
            int b = f * 4;
            Corner(b + 0, -1, -1, new Vector2(0, 0));
            Corner(b + 1, -1, 1, new Vector2(0, 1));
            Corner(b + 2, 1, 1, new Vector2(1, 1));
            Corner(b + 3, 1, -1, new Vector2(1, 0));
            int t = f * 6;
            tris[t] = b; tris[t + 1] = b + 1; tris[t + 2] = b + 2;
            tris[t + 3] = b; tris[t + 4] = b + 2; tris[t + 5] = b + 3;

            void Corner(int i, float s, float r, Vector2 texcoord)
            {
                vertices[i] = (n + u * s + v * r) * h;
                normals[i] = n;
                uv[i] = texcoord;
            }
        }
        return Make("box", vertices, normals, uv, tris);
    }

    /// <summary>A cube of edge <paramref name="edge"/>.</summary>
    public static Mesh Cube(float edge = 1f) => Box(new Vector3(edge));

    /// <summary>
    /// A closed cylinder of <paramref name="segments"/> sides whose length <paramref name="height"/>
    /// runs along <paramref name="axis"/> (a wheel lies along x).
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, Axis axis = Axis.Y)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "a cylinder needs at least 3 sides");
        float hy = height * 0.5f;
        int side = (segments + 1) * 2;
        int cap = segments + 1;
        int count = side + cap * 2;
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        var uv = new Vector2[count];
        var tris = new int[segments * 6 + segments * 3 * 2];
        int ti = 0;

        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            vertices[i * 2] = dir * radius + new Vector3(0, -hy, 0);
            vertices[i * 2 + 1] = dir * radius + new Vector3(0, hy, 0);
            normals[i * 2] = normals[i * 2 + 1] = dir;
            uv[i * 2] = new Vector2((float)i / segments, 0f);
            uv[i * 2 + 1] = new Vector2((float)i / segments, 1f);
        }
        for (int i = 0; i < segments; i++)
        {
            int bl = i * 2, tl = bl + 1, br = bl + 2, tr = bl + 3;
            tris[ti++] = bl; tris[ti++] = tl; tris[ti++] = tr;
            tris[ti++] = bl; tris[ti++] = tr; tris[ti++] = br;
        }

        int top = side, bottom = side + cap;
        vertices[top] = new Vector3(0, hy, 0);
        vertices[bottom] = new Vector3(0, -hy, 0);
        normals[top] = Vector3.UnitY;
        normals[bottom] = -Vector3.UnitY;
        uv[top] = uv[bottom] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            vertices[top + 1 + i] = new Vector3(c * radius, hy, s * radius);
            vertices[bottom + 1 + i] = new Vector3(c * radius, -hy, s * radius);
            normals[top + 1 + i] = Vector3.UnitY;
            normals[bottom + 1 + i] = -Vector3.UnitY;
            uv[top + 1 + i] = uv[bottom + 1 + i] = new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s);
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            tris[ti++] = top; tris[ti++] = top + 1 + j; tris[ti++] = top + 1 + i;
            tris[ti++] = bottom; tris[ti++] = bottom + 1 + i; tris[ti++] = bottom + 1 + j;
        }

        if (axis != Axis.Y)
        {
            // Turn the y-aligned cylinder so its length runs along the asked axis.
            var turn = axis == Axis.X
                ? Matrix4x4.CreateRotationZ(-MathF.PI / 2f)
                : Matrix4x4.CreateRotationX(MathF.PI / 2f);
            for (int i = 0; i < count; i++)
            {
                vertices[i] = Vector3.Transform(vertices[i], turn);
                normals[i] = Vector3.TransformNormal(normals[i], turn);
            }
        }
        return Make("cylinder", vertices, normals, uv, tris);
    }

    /// <summary>
    /// A flat rectangle in the x-z plane facing up: <paramref name="width"/> along x,
    /// <paramref name="length"/> along z, split into a grid of cells. The texture spans it once.
    /// </summary>
    public static Mesh Plane(float width, float length, int cellsX = 1, int cellsZ = 1)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(cellsX < 1 ? nameof(cellsX) : nameof(cellsZ), "a plane needs at least one cell");
        int cols = cellsX + 1, rows = cellsZ + 1;
        var vertices = new Vector3[cols * rows];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int z = 0; z < rows; z++)
        for (int x = 0; x < cols; x++)
        {
            int i = z * cols + x;
            float u = (float)x / cellsX, v = (float)z / cellsZ;
            vertices[i] = new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * length);
            normals[i] = Vector3.UnitY;
            uv[i] = new Vector2(u, v);
        }
        var tris = new int[cellsX * cellsZ * 6];
        int t = 0;
        for (int z = 0; z < cellsZ; z++)
        for (int x = 0; x < cellsX; x++)
        {
            int bl = z * cols + x, br = bl + 1, tl = bl + cols, tr = tl + 1;
            tris[t++] = bl; tris[t++] = tl; tris[t++] = tr;
            tris[t++] = bl; tris[t++] = tr; tris[t++] = br;
        }
        return Make("plane", vertices, normals, uv, tris);
    }

    /// <summary>
    /// One mesh from many pieces: each piece's vertices and normals go through its transform, its
    /// colour (times any vertex colours it has) becomes the vertex colour, and its triangles (or
    /// those of the one sub-mesh it takes) join the sub-mesh it names. Pieces without a colour are white.
    /// </summary>
    public static Mesh Merge(IReadOnlyList<MeshPart> parts, string name = "merged")
    {
        int vertexCount = 0, subMeshes = 1;
        foreach (var p in parts)
        {
            ArgumentNullException.ThrowIfNull(p.Mesh);
            if (p.SubMesh < 0) throw new ArgumentOutOfRangeException(nameof(parts), p.SubMesh, "sub-mesh indices start at 0");
            vertexCount += p.Mesh.VertexCount;
            subMeshes = Math.Max(subMeshes, p.SubMesh + 1);
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var colors = new Vector4[vertexCount];
        var triangles = new List<int>[subMeshes];
        for (int s = 0; s < subMeshes; s++) triangles[s] = new List<int>();

        int at = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            var normalMatrix = Matrix4x4.Invert(p.Transform, out var inv) ? Matrix4x4.Transpose(inv) : p.Transform;
            var tint = p.Color ?? Vector4.One;
            bool flips = p.Transform.GetDeterminant() < 0f; // a mirroring transform would turn faces inside out
            for (int i = 0; i < m.VertexCount; i++)
            {
                vertices[at + i] = Vector3.Transform(m.Vertices[i], p.Transform);
                var n = i < m.Normals.Length ? Vector3.TransformNormal(m.Normals[i], normalMatrix) : Vector3.UnitY;
                float len = n.Length();
                normals[at + i] = len > 1e-12f ? n / len : Vector3.UnitY;
                uv[at + i] = i < m.Uv.Length ? m.Uv[i] : Vector2.Zero;
                colors[at + i] = m.Colors is { } c && i < c.Length ? c[i] * tint : tint;
            }
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                if (p.FromSubMesh >= 0 && s != p.FromSubMesh) continue;
                var src = m.GetTriangles(s);
                var dst = triangles[p.SubMesh];
                for (int t = 0; t + 2 < src.Length; t += 3)
                {
                    dst.Add(at + src[t]);
                    if (flips) { dst.Add(at + src[t + 2]); dst.Add(at + src[t + 1]); }
                    else { dst.Add(at + src[t + 1]); dst.Add(at + src[t + 2]); }
                }
            }
            at += m.VertexCount;
        }

        var mesh = new Mesh(name) { Vertices = vertices, Normals = normals, Uv = uv, Colors = colors };
        mesh.SubMeshCount = subMeshes;
        for (int s = 0; s < subMeshes; s++) mesh.SetTriangles(triangles[s].ToArray(), s);
        return mesh;
    }

    public static Mesh Merge(string name, params MeshPart[] parts) => Merge(parts, name);

    private static Mesh Make(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] tris)
    {
        var mesh = new Mesh(name) { Vertices = vertices, Normals = normals, Uv = uv };
        mesh.Triangles = tris;
        return mesh;
    }
}
