using EngineMesh = Laneshift.Engine.Rendering.Mesh;

namespace Laneshift.Engine.Raylib.Drawing;

/// <summary>
/// Cuts a mesh into drawable pieces: one or more per sub-mesh, each with its own compact vertex
/// list and 16-bit indices (the GPU library's index size), so no piece holds more than 65535 vertices.
/// </summary>
internal static class MeshPieces
{
    public const int MaxVertices = 65535;

    /// <summary>A piece: the sub-mesh it draws, the mesh vertices it uses (in order), and triangles over them.</summary>
    public readonly record struct Piece(int SubMesh, int[] Vertices, ushort[] Indices);

    public static List<Piece> Split(EngineMesh mesh, int maxVertices = MaxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var pieces = new List<Piece>();
        var map = new int[mesh.VertexCount];
        var order = new List<int>();
        var indices = new List<ushort>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            Array.Fill(map, -1);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                if (order.Count + 3 > maxVertices)
                {
                    Flush(s);
                    Array.Fill(map, -1);
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[t + k];
                    if (map[v] < 0)
                    {
                        map[v] = order.Count;
                        order.Add(v);
                    }
                    indices.Add((ushort)map[v]);
                }
            }
            Flush(s);
        }
        return pieces;

        void Flush(int subMesh)
        {
            if (indices.Count > 0) pieces.Add(new Piece(subMesh, order.ToArray(), indices.ToArray()));
            order.Clear();
            indices.Clear();
        }
    }
}
