using System.Numerics;
using EngineMesh = Laneshift.Engine.Rendering.Mesh;

namespace Laneshift.Engine.Raylib.Drawing;

/// <summary>
/// Cuts a mesh into drawable pieces: one per sub-mesh, or more where it holds over 65535 vertices,
/// each with its own compact vertex list and 16-bit indices (the GPU library's index size). The
/// triangles of closed surfaces (every edge met by a neighbour running the other way, as on a box)
/// come first, then the open ones (a flat panel), then the open ones again wound the other way: drawn
/// whole with far sides skipped, a piece shows closed surfaces from outside and open ones from both
/// sides in one draw; its first <see cref="Piece.OnceCount"/> indices hold every triangle once, for
/// drawing without skipping far sides (see-through surfaces).
/// </summary>
internal static class MeshPieces
{
    public const int MaxVertices = 65535;

    /// <summary>A piece: the sub-mesh it draws, the mesh vertices it uses (in order), triangles over them, and how many indices draw each triangle once.</summary>
    public readonly record struct Piece(int SubMesh, int[] Vertices, ushort[] Indices, int OnceCount);

    public static List<Piece> Split(EngineMesh mesh, int maxVertices = MaxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var pieces = new List<Piece>();
        var map = new int[mesh.VertexCount];
        var order = new List<int>();
        var closedIndices = new List<ushort>();
        var openIndices = new List<ushort>();
        var positions = mesh.Vertices;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            var closed = ClosedTriangles(positions, tris);
            Array.Fill(map, -1);
            for (int pass = 0; pass < 2; pass++)
            {
                bool wantClosed = pass == 0;
                var into = wantClosed ? closedIndices : openIndices;
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    if (closed[t / 3] != wantClosed) continue;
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
                        into.Add((ushort)map[v]);
                    }
                }
            }
            Flush(s);
        }
        return pieces;

        void Flush(int subMesh)
        {
            int once = closedIndices.Count + openIndices.Count;
            if (once > 0)
            {
                var indices = new ushort[once + openIndices.Count];
                closedIndices.CopyTo(indices, 0);
                openIndices.CopyTo(indices, closedIndices.Count);
                for (int i = 0; i < openIndices.Count; i += 3)
                {
                    // The same corners the other way round: the face seen from behind.
                    indices[once + i] = openIndices[i];
                    indices[once + i + 1] = openIndices[i + 2];
                    indices[once + i + 2] = openIndices[i + 1];
                }
                pieces.Add(new Piece(subMesh, order.ToArray(), indices, once));
            }
            order.Clear();
            closedIndices.Clear();
            openIndices.Clear();
        }
    }

    /// <summary>
    /// For each triangle, whether each of its edges is met by another triangle's edge between the
    /// same two points in the other direction (points compared by position, so faces with their
    /// own vertices still join).
    /// </summary>
    public static bool[] ClosedTriangles(Vector3[] positions, int[] tris)
    {
        int count = tris.Length / 3;
        var edges = new HashSet<(Vector3, Vector3)>();
        for (int t = 0; t < count; t++)
            for (int k = 0; k < 3; k++)
                edges.Add((positions[tris[t * 3 + k]], positions[tris[t * 3 + (k + 1) % 3]]));
        var closed = new bool[count];
        for (int t = 0; t < count; t++)
        {
            bool all = true;
            for (int k = 0; k < 3 && all; k++)
            {
                var a = positions[tris[t * 3 + k]];
                var b = positions[tris[t * 3 + (k + 1) % 3]];
                all = a != b && edges.Contains((b, a));
            }
            closed[t] = all;
        }
        return closed;
    }
}
