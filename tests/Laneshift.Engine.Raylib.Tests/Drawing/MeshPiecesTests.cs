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
            foreach (ushort i in p.Indices) rebuilt[p.SubMesh].Add(p.Vertices[i]);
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
    }

    [Fact]
    public void Split_puts_closed_surfaces_apart_from_open_ones()
    {
        // A box (closed, though each face has its own vertices) merged with a flat panel (open).
        var merged = MeshBuilder.Merge(new[]
        {
            MeshPart.At(MeshBuilder.Box(Vector3.One), Vector3.Zero),
            MeshPart.At(MeshBuilder.Plane(1f, 1f), new Vector3(3f, 0f, 0f)),
        }, "box and panel");
        var pieces = MeshPieces.Split(merged);
        Assert.Equal(2, pieces.Count);
        var closed = Assert.Single(pieces, p => p.Closed);
        var open = Assert.Single(pieces, p => !p.Closed);
        Assert.Equal(36, closed.Indices.Length);
        Assert.Equal(merged.Triangles.Length - 36, open.Indices.Length);
        Assert.All(open.Vertices, v => Assert.True(merged.Vertices[v].X > 2f));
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
