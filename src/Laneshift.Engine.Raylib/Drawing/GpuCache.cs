/*
 * Maps engine meshes and textures to GPU copies that the scene renderer asks for while it collects
 * and draws. Each Get finds or creates the entry, compares its stored version with the object's,
 * and uploads only when they differ. The weak tables serve lookups, while the lists hold the same
 * entries strongly, so GPU handles can still be released after the engine object is collected.
 * EndFrame belongs at the end of each frame, since its call count times the sweep, and Dispose
 * releases whatever is left.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Laneshift.Engine.Diagnostics;
using Raylib_cs;
using EngineMesh = Laneshift.Engine.Rendering.Mesh;
using EngineTexture = Laneshift.Engine.Rendering.Texture;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Laneshift.Engine.Raylib.Drawing;

/// <summary>A mesh as uploaded: one or more drawable pieces per sub-mesh (a piece holds at most 65535 vertices; see <see cref="MeshPieces"/>).</summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// Starts at the lowest int so that the first Get sees a difference and uploads.
    /// </summary>
    public int Version = int.MinValue;
    public RlMesh[] Pieces = Array.Empty<RlMesh>();
    /// <summary>The sub-mesh each piece belongs to.</summary>
    public int[] SubMeshOf = Array.Empty<int>();
    /// <summary>How many of each piece's indices draw its triangles once (the rest show open surfaces from behind).</summary>
    public int[] OnceCounts = Array.Empty<int>();
    /// <summary>Whether each piece has vertex colours below full opacity.</summary>
    public bool[] SeeThrough = Array.Empty<bool>();
    /// <summary>
    /// Weak because the cache's list holds this entry strongly: a strong reference here would keep
    /// the mesh alive and the sweep would never release it.
    /// </summary>
    public WeakReference<EngineMesh> Owner = null!;
    /// <summary>
    /// Set when the mesh fails its validity check; the piece arrays are then empty, so callers test
    /// this before drawing.
    /// </summary>
    public bool Broken;
}

internal sealed class GpuTexture
{
    public int Version = int.MinValue;
    public RlTexture Texture;
    public Rendering.TextureFilter Filter;
    public Rendering.TextureWrap Wrap;
    public WeakReference<EngineTexture> Owner = null!;
}

/// <summary>
/// Keeps the drawn copies of meshes and textures: uploaded on first use, uploaded again when
/// their version changes, released once the mesh or texture itself is gone. The copies are keyed
/// by the engine's objects, so the engine holds nothing of the window's.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly ConditionalWeakTable<EngineMesh, GpuMesh> _meshCopies = new();
    private readonly ConditionalWeakTable<EngineTexture, GpuTexture> _textureCopies = new();
    /// <summary>
    /// A weak table drops its entry along with the key, so these lists are what the sweep walks to
    /// find copies whose owner is gone.
    /// </summary>
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private int _framesSinceSweep;

    /// <summary>
    /// The same GpuMesh is returned for a mesh's whole life, but its arrays are replaced on a
    /// version change, so fetch it again each frame rather than keeping the arrays.
    /// </summary>
    public GpuMesh Get(EngineMesh mesh)
    {
        if (!_meshCopies.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { Owner = new WeakReference<EngineMesh>(mesh) };
            _meshCopies.Add(mesh, gpu);
            _meshes.Add(gpu);
        }
        if (gpu.Version != mesh.Version)
        {
            Release(gpu);
            // Stored before the upload, so a mesh that fails validation logs its error once per
            // version instead of on every frame.
            gpu.Version = mesh.Version;
            Upload(mesh, gpu);
        }
        return gpu;
    }

    /// <summary>
    /// Returns the handle by value; a later version may bring a different one, so ask again for
    /// each draw.
    /// </summary>
    public RlTexture Get(EngineTexture texture)
    {
        if (!_textureCopies.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture { Owner = new WeakReference<EngineTexture>(texture) };
            _textureCopies.Add(texture, gpu);
            _textures.Add(gpu);
        }
        if (gpu.Version != texture.Version)
        {
            TextureUpload.Reload(ref gpu.Texture, texture);
            gpu.Version = texture.Version;
            gpu.Filter = (Rendering.TextureFilter)(-1); // mip levels changed: set the filter again
        }
        if (gpu.Filter != texture.Filter || gpu.Wrap != texture.Wrap)
        {
            Raylib_cs.Raylib.SetTextureFilter(gpu.Texture, TextureUpload.FilterFor(texture.Filter, gpu.Texture));
            Raylib_cs.Raylib.SetTextureWrap(gpu.Texture, texture.Wrap == Rendering.TextureWrap.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            gpu.Filter = texture.Filter;
            gpu.Wrap = texture.Wrap;
        }
        return gpu.Texture;
    }

    /// <summary>Once in a while, releases the copies of meshes and textures nothing uses any more.</summary>
    public void EndFrame()
    {
        // The sweep runs on every 600th call, about every ten seconds at 60 frames a second.
        if (++_framesSinceSweep < 600) return;
        _framesSinceSweep = 0;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            if (_meshes[i].Owner.TryGetTarget(out _)) continue;
            Release(_meshes[i]);
            _meshes.RemoveAt(i);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (_textures[i].Owner.TryGetTarget(out _)) continue;
            // An Id of 0 means no texture was ever stored in this entry, so there is nothing to
            // unload.
            if (_textures[i].Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(_textures[i].Texture);
            _textures.RemoveAt(i);
        }
    }

    /// <summary>
    /// Leaves the arrays empty, so releasing the same entry twice unloads nothing the second time.
    /// </summary>
    private static void Release(GpuMesh gpu)
    {
        foreach (var piece in gpu.Pieces) Raylib_cs.Raylib.UnloadMesh(piece);
        gpu.Pieces = Array.Empty<RlMesh>();
        gpu.SubMeshOf = Array.Empty<int>();
        gpu.OnceCounts = Array.Empty<int>();
        gpu.SeeThrough = Array.Empty<bool>();
    }

    private static void Upload(EngineMesh mesh, GpuMesh gpu)
    {
        gpu.Broken = false;
        if (!mesh.IsValid(out var problem))
        {
            gpu.Broken = true;
            Log.Error($"mesh '{mesh.Name}' cannot be drawn: {problem}");
            return;
        }
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        if (normals.Length != positions.Length)
        {
            // Missing normals are computed on a clone, which leaves the engine's mesh and its
            // version alone.
            var copy = mesh.Clone();
            copy.RecalculateNormals();
            normals = copy.Normals;
        }
        var uv = mesh.Uv;
        var colors = mesh.Colors;

        var split = MeshPieces.Split(mesh);
        // These four arrays run in parallel: index k describes the same piece in each.
        var pieces = new RlMesh[split.Count];
        var owners = new int[split.Count];
        var once = new int[split.Count];
        var seeThrough = new bool[split.Count];
        for (int k = 0; k < split.Count; k++)
        {
            var piece = split[k];
            int n = piece.Vertices.Length;
            // The buffers come from raylib's own allocator because UnloadMesh frees them along
            // with the GPU buffers.
            var m = new RlMesh
            {
                VertexCount = n,
                TriangleCount = piece.Indices.Length / 3,
                Vertices = Raylib_cs.Raylib.New<float>((uint)(n * 3)),
                Normals = Raylib_cs.Raylib.New<float>((uint)(n * 3)),
                TexCoords = Raylib_cs.Raylib.New<float>((uint)(n * 2)),
                Colors = Raylib_cs.Raylib.New<byte>((uint)(n * 4)),
                Indices = Raylib_cs.Raylib.New<ushort>((uint)piece.Indices.Length),
            };
            for (int i = 0; i < n; i++)
            {
                // Goes from the piece's compact numbering to the mesh's: with piece vertices 7, 2,
                // 9, i = 1 reads mesh vertex 2 and writes floats 3 to 5.
                int v = piece.Vertices[i];
                var p = positions[v];
                m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
                var nn = normals[v];
                m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
                // A coordinate list of the wrong length is ignored as a whole, and every vertex
                // gets zero.
                var tc = uv.Length == positions.Length ? uv[v] : Vector2.Zero;
                // Our v = 1 is the top row of the image, which the GPU keeps at t = 0.
                m.TexCoords[i * 2] = tc.X; m.TexCoords[i * 2 + 1] = 1f - tc.Y;
                var c = colors is not null ? colors[v] : Vector4.One;
                m.Colors[i * 4] = Rendering.Texture.ToByte(c.X);
                m.Colors[i * 4 + 1] = Rendering.Texture.ToByte(c.Y);
                m.Colors[i * 4 + 2] = Rendering.Texture.ToByte(c.Z);
                m.Colors[i * 4 + 3] = Rendering.Texture.ToByte(c.W);
                // One such vertex marks the whole piece, which keeps blending on when it is drawn
                // as opaque. The test uses the converted byte, so an alpha that becomes 255 counts
                // as solid.
                if (m.Colors[i * 4 + 3] < 255) seeThrough[k] = true;
            }
            for (int i = 0; i < piece.Indices.Length; i++) m.Indices[i] = piece.Indices[i];
            // Writes the vertex array and buffer ids into m, so the struct must be copied into the
            // array after this call, not before.
            Raylib_cs.Raylib.UploadMesh(ref m, false);
            pieces[k] = m;
            owners[k] = piece.SubMesh;
            once[k] = piece.OnceCount;
        }
        gpu.Pieces = pieces;
        gpu.SubMeshOf = owners;
        gpu.OnceCounts = once;
        gpu.SeeThrough = seeThrough;
    }

    /// <summary>
    /// Needs the window's graphics context to be alive still, as it unloads GPU objects.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _meshes) Release(m);
        _meshes.Clear();
        // The tables must be emptied too: an entry left here would still match its mesh's version,
        // and Get would return it without uploading.
        _meshCopies.Clear();
        foreach (var t in _textures)
            if (t.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        _textureCopies.Clear();
    }
}
