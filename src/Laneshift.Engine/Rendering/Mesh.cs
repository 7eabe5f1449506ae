using System.Numerics;

namespace Laneshift.Engine.Rendering;

/// <summary>
/// Triangle geometry in the object's own space: positions, normals, texture coordinates, optional
/// vertex colours and one triangle list per sub-mesh (sub-mesh i is drawn with material i of the
/// renderer). Texture coordinate v = 0 is the bottom row of an image, v = 1 its top row.
/// Editing an array in place needs <see cref="MarkChanged"/> so the drawn copy refreshes;
/// the setters do it themselves.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector4[]? _colors;
    private int[][] _subMeshes = { Array.Empty<int>() };
    private Bounds _bounds;

    public string Name { get; set; }

    public Mesh(string name = "mesh") => Name = name;

    /// <summary>Goes up by one on every change; the drawn copy is refreshed when it differs.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>Positions; setting them recomputes <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? Array.Empty<Vector3>();
            RecalculateBounds();
            MarkChanged();
        }
    }

    /// <summary>One unit normal per vertex; a mesh without them is drawn with normals worked out from its faces.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); MarkChanged(); }
    }

    /// <summary>Texture coordinates, one per vertex (or none).</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value ?? Array.Empty<Vector2>(); MarkChanged(); }
    }

    /// <summary>Optional vertex colours (RGBA, 0..1), multiplied with the material colour.</summary>
    public Vector4[]? Colors
    {
        get => _colors;
        set { _colors = value; MarkChanged(); }
    }

    /// <summary>Triangles of sub-mesh 0: three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => _subMeshes[0];
        set => SetTriangles(value, 0);
    }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "a mesh has at least one sub-mesh");
            if (value == _subMeshes.Length) return;
            var next = new int[value][];
            for (int i = 0; i < value; i++) next[i] = i < _subMeshes.Length ? _subMeshes[i] : Array.Empty<int>();
            _subMeshes = next;
            MarkChanged();
        }
    }

    public int[] GetTriangles(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"the mesh '{Name}' has {_subMeshes.Length} sub-meshes");
        return _subMeshes[subMesh];
    }

    /// <summary>Sets the triangles of a sub-mesh (adding sub-meshes as needed). Indices must name existing vertices.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, "sub-mesh indices start at 0");
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"the mesh '{Name}' was given {triangles.Length} indices, not a multiple of 3", nameof(triangles));
        foreach (int index in triangles)
            if ((uint)index >= (uint)_vertices.Length)
                throw new ArgumentException($"the mesh '{Name}' has {_vertices.Length} vertices; index {index} is out of range", nameof(triangles));
        if (subMesh >= _subMeshes.Length) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = triangles;
        MarkChanged();
    }

    /// <summary>Total triangles over all sub-meshes.</summary>
    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in _subMeshes) n += s.Length / 3;
            return n;
        }
    }

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        var lo = _vertices[0];
        var hi = lo;
        for (int i = 1; i < _vertices.Length; i++)
        {
            lo = Vector3.Min(lo, _vertices[i]);
            hi = Vector3.Max(hi, _vertices[i]);
        }
        _bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the faces that share each vertex (weighted by face area).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var n = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        _normals = normals;
        MarkChanged();
    }

    /// <summary>
    /// The (area-weighted) normal of a triangle whose corners run clockwise seen from its front,
    /// the winding every builder here uses (x right, y up, z forward).
    /// </summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    /// <summary>Tells the drawing code the arrays were edited in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A deep copy, with its own arrays.</summary>
    public Mesh Clone(string? name = null)
    {
        var copy = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Vector4[]?)_colors?.Clone(),
            _bounds = _bounds,
        };
        copy._subMeshes = new int[_subMeshes.Length][];
        for (int i = 0; i < _subMeshes.Length; i++) copy._subMeshes[i] = (int[])_subMeshes[i].Clone();
        return copy;
    }

    /// <summary>Whether every array has a length the drawing code can use and every index is in range.</summary>
    public bool IsValid(out string problem)
    {
        int n = _vertices.Length;
        if (_normals.Length != 0 && _normals.Length != n) { problem = $"{_normals.Length} normals for {n} vertices"; return false; }
        if (_uv.Length != 0 && _uv.Length != n) { problem = $"{_uv.Length} texture coordinates for {n} vertices"; return false; }
        if (_colors is not null && _colors.Length != n) { problem = $"{_colors.Length} colours for {n} vertices"; return false; }
        foreach (var tris in _subMeshes)
            foreach (int index in tris)
                if ((uint)index >= (uint)n) { problem = $"index {index} out of range for {n} vertices"; return false; }
        problem = "";
        return true;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
