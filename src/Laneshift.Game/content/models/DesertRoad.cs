/*
 * Builds one desert stretch of road as a scene object tree and returns its root transform.
 * BuildPiece takes the road and walls from RoadPiece, then hangs sand, dunes, turbines and
 * balloons on that root in piece space, where z runs from minus to plus half the length. The
 * materials are made on the first call and shared by later pieces, while the seed fixes the random
 * scenery.
 */
using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.World;

namespace Laneshift.Game.Content;

/// <summary>
/// One piece of the desert road: dusty asphalt between sandstone walls, sand out to the horizon
/// with low dunes, wind turbines in a row on each side and hot-air balloons drifting above. The
/// houses, boulders and cacti are scattered onto its "Ground" when the run starts.
/// </summary>
public static class DesertRoad
{
    public const float GroundWidth = 90f;

    private static Materials? _materials;

    private sealed class Materials
    {
        public readonly Material Asphalt = new("desert asphalt", Rgba.FromHex("#4A4642"));
        public readonly Material Paint = new("desert paint", Rgba.FromHex("#EFE6D0"));
        public readonly Material Sandstone = new("sandstone", Rgba.FromHex("#C9A27A"));
        public readonly Material Sand = new("sand", Rgba.FromHex("#D9B47C"));
        public readonly Material Dunes = new("dunes", Rgba.White);
        /// <summary>
        /// Assigned in the constructor because a field initializer cannot read the other instance
        /// fields it is built from.
        /// </summary>
        public readonly RoadSurface Surface;

        public Materials()
        {
            Asphalt.DrawOrder = Paint.DrawOrder = Sand.DrawOrder = 1;
            Surface = new RoadSurface(Asphalt, Paint, Sandstone, Rgba.FromHex("#F2C230"));
        }
    }

    public static Transform BuildPiece(string name, float middleZ, int seed)
    {
        var m = LazyInitializer.EnsureInitialized(ref _materials, () => new Materials());
        float length = RoadLayout.PieceLength, kerb = RoadLayout.WallInnerX + RoadLayout.WallThickness;
        var root = RoadPiece.Build(name, middleZ, m.Surface);
        // Must run before the sand and dunes are added, while the road's own renderers are the
        // only ones the search can find.
        root.GetComponentInChildren<MeshRenderer>()!.SceneObject.AddComponent<TextureScroller>();
        // One sequence feeds dunes, then turbines: six draws per dune, so an extra draw shifts
        // everything after it.
        var random = new Random(seed);

        // Each strip is centred half its width beyond the kerb, so its inner edge meets the kerb
        // exactly.
        var sand = MeshBuilder.Plane(GroundWidth, length);
        RoadPiece.Child(root, "Ground", MeshBuilder.Merge(new[]
        {
            MeshPart.At(sand, new Vector3(-(kerb + GroundWidth * 0.5f), -0.02f, 0f)),
            MeshPart.At(sand, new Vector3(kerb + GroundWidth * 0.5f, -0.02f, 0f)),
        }, "sand"), m.Sand);

        // Long low dunes far out, beyond the houses.
        var dune = Shapes.Prism(1f, 1f, 0.35f, 0.7f, 1f);
        var parts = new List<MeshPart>();
        for (int i = 0; i < 14; i++)
        {
            // Sides alternate, seven dunes each. Only centres are kept within the piece: a dune up
            // to 54 long can reach 27 past its end.
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (40f + (float)random.NextDouble() * 45f);
            float z = -length * 0.5f + (float)random.NextDouble() * length;
            var size = new Vector3(14f + (float)random.NextDouble() * 16f, 1.5f + (float)random.NextDouble() * 3f, 24f + (float)random.NextDouble() * 30f);
            var tint = Vector4.Lerp(Rgba.FromHex("#D2A870"), Rgba.FromHex("#E3C08A"), (float)random.NextDouble());
            parts.Add(MeshPart.At(dune, new Vector3(x, -0.05f, z), Vector3.Zero, size, tint));
        }
        RoadPiece.Child(root, "Dunes", MeshBuilder.Merge(parts, "dunes"), m.Dunes);

        for (float z = -length * 0.5f + 40f; z < length * 0.5f; z += 95f)
        {
            ThemeProps.Turbine("Turbine", root.Transform, new Vector3(-68f, 0f, z), 45f + (float)random.NextDouble() * 25f);
            ThemeProps.Turbine("Turbine", root.Transform, new Vector3(72f, 0f, z + 45f), 45f + (float)random.NextDouble() * 25f);
        }
        for (int i = 0; i < 3; i++)
        {
            float side = i == 1 ? 1f : -1f;
            float z = -length * 0.5f + 60f + i * 100f;
            // For i = 0, 1, 2 the path starts at x = -24, 33, -42 and ends 14 nearer the road, at
            // -10, 19, -28, so no balloon crosses the centre line.
            var from = new Vector3(side * (24f + i * 9f), 26f + i * 7f, z);
            ThemeProps.Balloon("Balloon", root.Transform, from, from + new Vector3(-side * 14f, 8f, 40f), 2f + i * 0.5f, seed + i);
        }
        return root.Transform;
    }
}
