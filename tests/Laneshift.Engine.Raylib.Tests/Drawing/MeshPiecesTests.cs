using System.Numerics;
using Laneshift.Engine.Raylib.Drawing;
using Laneshift.Engine.Rendering;

namespace Laneshift.Engine.Raylib.Tests.Drawing;

public class MeshPiecesTests
{
    /// <summary>A strip of separate triangles, <paramref name="triangles"/> of them, three fresh vertices each.</summary>
    private static Mesh Triangles(int triangles, int subMeshes = 1)
    {
        var vertices = new Vector3[triangles * 3];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = new Vector3(i, i % 3, 0);
        var mesh = new Mesh("many") { Vertices = vertices };
        mesh.SubMeshCount = subMeshes;
        var lists = new List<int>[subMeshes];
        for (int s = 0; s < subMeshes; s++) lists[s] = new List<int>();
        for (int t = 0; t < triangles; t++) lists[t % subMeshes].AddRange(new[] { t * 3, t * 3 + 1, t * 3 + 2 });
        for (int s = 0; s < subMeshes; s++) mesh.SetTriangles(lists[s].ToArray(), s);
        return mesh;
    }

    [Theory]
    [InlineData(10, 1, 65535, 1)]
    [InlineData(21845, 1, 65535, 1)]  // 65535 vertices exactly fit one piece
    [InlineData(21846, 1, 65535, 2)]  // one triangle more does not
    [InlineData(30000, 2, 65535, 2)]  // each sub-mesh on its own
    [InlineData(100, 1, 30, 10)]
    public void Split_keeps_every_triangle_in_pieces_small_enough_for_short_indices(int triangles, int subMeshes, int max, int expectedPieces)
    {
        var mesh = Triangles(triangles, subMeshes);
        var pieces = MeshPieces.Split(mesh, max);
        Assert.Equal(expectedPieces, pieces.Count);

        var rebuilt = new List<int>[subMeshes];
        for (int s = 0; s < subMeshes; s++) rebuilt[s] = new List<int>();
        foreach (var p in pieces)
        {
            Assert.True(p.Vertices.Length <= max, $"a piece holds {p.Vertices.Length} vertices");
            foreach (ushort i in p.Indices.AsSpan(0, p.OnceCount)) rebuilt[p.SubMesh].Add(p.Vertices[i]);
        }
        for (int s = 0; s < subMeshes; s++) Assert.Equal(mesh.GetTriangles(s), rebuilt[s]);
    }

    [Fact]
    public void Split_shares_vertices_within_a_piece_and_skips_empty_sub_meshes()
    {
        var box = MeshBuilder.Box(Vector3.One);
        box.SubMeshCount = 3; // sub-meshes 1 and 2 stay empty
        var pieces = MeshPieces.Split(box);
        var piece = Assert.Single(pieces);
        Assert.Equal(0, piece.SubMesh);
        Assert.Equal(24, piece.Vertices.Length);
        Assert.Equal(36, piece.Indices.Length);
        Assert.Equal(36, piece.OnceCount); // nothing open to show from behind
    }

    [Fact]
    public void Split_draws_a_sub_mesh_in_one_piece_with_open_faces_also_wound_the_other_way()
    {
        // A box (closed, though each face has its own vertices) merged with a flat panel (open).
        var panel = MeshBuilder.Plane(1f, 1f);
        var merged = MeshBuilder.Merge(new[]
        {
            MeshPart.At(MeshBuilder.Box(Vector3.One), Vector3.Zero),
            MeshPart.At(panel, new Vector3(3f, 0f, 0f)),
        }, "box and panel");
        var piece = Assert.Single(MeshPieces.Split(merged));
        int open = panel.Triangles.Length;
        Assert.Equal(36 + open, piece.OnceCount);
        Assert.Equal(36 + 2 * open, piece.Indices.Length);

        int[] Corners(int from, int count) => piece.Indices.Skip(from).Take(count).Select(i => piece.Vertices[i]).ToArray();
        // Closed faces first, then every open one as it was, then each of those with two corners swapped.
        Assert.All(Corners(0, 36), v => Assert.True(merged.Vertices[v].X < 2f));
        var once = Corners(36, open);
        var back = Corners(36 + open, open);
        for (int t = 0; t < open; t += 3)
            Assert.Equal(new[] { once[t], once[t + 2], once[t + 1] }, back[t..(t + 3)]);
        Assert.All(once, v => Assert.True(merged.Vertices[v].X > 2f));
    }

    [Fact]
    public void Split_over_the_vertex_limit_keeps_each_open_face_and_its_back_in_the_same_piece()
    {
        var mesh = Triangles(100); // separate open triangles
        var pieces = MeshPieces.Split(mesh, 30);
        Assert.Equal(10, pieces.Count);
        Assert.All(pieces, p =>
        {
            Assert.Equal(p.Indices.Length, 2 * p.OnceCount);
            for (int t = 0; t < p.OnceCount; t += 3)
                Assert.Equal(new[] { p.Indices[t], p.Indices[t + 2], p.Indices[t + 1] }, p.Indices[(p.OnceCount + t)..(p.OnceCount + t + 3)]);
        });
    }

    [Fact]
    public void ClosedTriangles_needs_every_edge_met_the_other_way()
    {
        var box = MeshBuilder.Box(Vector3.One);
        Assert.All(MeshPieces.ClosedTriangles(box.Vertices, box.Triangles), Assert.True);

        // Without one face the triangles around the hole are open; the opposite face stays closed.
        var holed = box.Triangles[6..];
        var closed = MeshPieces.ClosedTriangles(box.Vertices, holed);
        Assert.Contains(false, closed);
        Assert.Contains(true, closed);
    }
}
