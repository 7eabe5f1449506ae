using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Content;

/// <summary>
/// One piece of the snow road: dark wet asphalt between frosted walls, banks of ploughed snow
/// along them, a snowfield out to the horizon with a row of flat pines turning to the camera and
/// wind turbines on the far side. The pines, boulders and drifts near the road are scattered onto
/// its "Ground" when the run starts.
/// </summary>
public static class SnowRoad
{
    public const float GroundWidth = 90f;

    private static Materials? _materials;

    private sealed class Materials
    {
        public readonly Material Asphalt = new("snow asphalt", Rgba.FromHex("#43484F"));
        public readonly Material Paint = new("snow paint", Rgba.FromHex("#F4F6F8"));
        public readonly Material Frost = new("frosted concrete", Rgba.FromHex("#D6DEE5"));
        public readonly Material Snow = new("snowfield", Rgba.FromHex("#EDF2F6"));
        public readonly Material Banks = new("snow banks", Rgba.White);
        public readonly RoadSurface Surface;

        public Materials()
        {
            // The walls hide the inner slope of the banks behind them, and the snowfield lies under
            // everything: walls, then banks, then the ground, so none of the covered parts is shaded.
            Asphalt.DrawOrder = Paint.DrawOrder = Banks.DrawOrder = 1;
            Snow.DrawOrder = 2;
            Surface = new RoadSurface(Asphalt, Paint, Frost, Rgba.FromHex("#F2C230"));
        }
    }

    public static Transform BuildPiece(string name, float middleZ, int seed)
    {
        var m = LazyInitializer.EnsureInitialized(ref _materials, () => new Materials());
        float length = RoadLayout.PieceLength, kerb = RoadLayout.WallInnerX + RoadLayout.WallThickness;
        var root = RoadPiece.Build(name, middleZ, m.Surface);
        var random = new Random(seed);

        var field = MeshBuilder.Plane(GroundWidth, length);
        RoadPiece.Child(root, "Ground", MeshBuilder.Merge(new[]
        {
            MeshPart.At(field, new Vector3(-(kerb + GroundWidth * 0.5f), -0.02f, 0f)),
            MeshPart.At(field, new Vector3(kerb + GroundWidth * 0.5f, -0.02f, 0f)),
        }, "snowfield"), m.Snow);

        // Ploughed banks against the walls, in lumps.
        var bank = Shapes.Prism(1f, 1f, 0.45f, 0.8f, 1f);
        var parts = new List<MeshPart>();
        foreach (float side in new[] { -1f, 1f })
            for (float z = -length * 0.5f + 4f; z < length * 0.5f; z += 8f + (float)random.NextDouble() * 6f)
            {
                var size = new Vector3(1.6f + (float)random.NextDouble(), 0.6f + (float)random.NextDouble() * 0.5f, 6f + (float)random.NextDouble() * 5f);
                parts.Add(MeshPart.At(bank, new Vector3(side * (kerb + 0.9f), -0.05f, z), Vector3.Zero, size, Rgba.FromHex("#F4F7F9")));
            }
        RoadPiece.Child(root, "Snow Banks", MeshBuilder.Merge(parts, "snow banks"), m.Banks);

        for (float z = -length * 0.5f + 10f; z < length * 0.5f; z += 22f + (float)random.NextDouble() * 10f)
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (36f + (float)random.NextDouble() * 14f);
                ThemeProps.BillboardPine("Flat Pine", root.Transform, new Vector3(x, 0f, z + side * 6f), 7f + (float)random.NextDouble() * 5f);
            }
        for (float z = -length * 0.5f + 70f; z < length * 0.5f; z += 120f)
            ThemeProps.Turbine("Turbine", root.Transform, new Vector3(75f, 0f, z), 35f + (float)random.NextDouble() * 20f, height: 34f);
        return root.Transform;
    }
}
