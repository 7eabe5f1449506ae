using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.World;

namespace Laneshift.Game.Content;

/// <summary>
/// One piece of the city road, its pivot in the middle: asphalt with lane paint, the road
/// surface collider, a concrete wall on each side (tagged and layered for the car's wall rays),
/// pavements, and city scenery along both sides (buildings with windows, street lights, trees),
/// merged into scenery batches (a mesh a side every 80 units) so the window draws little and culls well.
/// </summary>
public static class CityRoad
{
    private static Materials? _materials;

    private sealed class Materials
    {
        public readonly Material Asphalt = new("asphalt", Rgba.FromHex("#3B3E45"));
        public readonly Material Paint = new("lane paint", Rgba.FromHex("#F2F0E6"));
        public readonly Material Concrete = new("concrete", Rgba.FromHex("#B8B4AA"));
        public readonly Material Pavement = new("pavement", Rgba.FromHex("#9C978E"));
        public readonly Material Ground = new("ground", Rgba.FromHex("#6F8F4E"));
        public readonly Material Scenery = new("scenery", Rgba.White);
        public readonly Material Windows = new("windows", Rgba.FromHex("#2B4A66"));
        public readonly Material Lamps = new("street lamps", Rgba.FromHex("#FFF4D0"));

        public Materials()
        {
            // The window panels lie on their walls and the flat ground under everything else:
            // drawn in that order, the covered parts of walls and ground are never shaded.
            Windows.DrawOrder = -1;
            Asphalt.DrawOrder = Paint.DrawOrder = Pavement.DrawOrder = Ground.DrawOrder = 1;
            // Alike blocks draw these together: the ground layer, the panels on the walls and the
            // small lamp heads hide little of one another. The buildings stay near to far.
            Windows.EnableInstancing = Lamps.EnableInstancing = true;
            Asphalt.EnableInstancing = Paint.EnableInstancing = Pavement.EnableInstancing = Ground.EnableInstancing = true;
            Windows.EnableKeyword(Material.EmissionKeyword);
            Windows.SetColor(Material.EmissionColorProperty, new Vector4(0.08f, 0.12f, 0.18f, 1f));
            Lamps.EnableKeyword(Material.EmissionKeyword);
            Lamps.SetColor(Material.EmissionColorProperty, new Vector4(1f, 0.9f, 0.6f, 1f));
            Surface = new RoadSurface(Asphalt, Paint, Concrete, Rgba.FromHex("#F2C230"));
        }

        public readonly RoadSurface Surface;
    }

    private static readonly Vector4[] BuildingColours =
    {
        Rgba.FromHex("#D9CBB3"), Rgba.FromHex("#C98E6B"), Rgba.FromHex("#8FA7B8"), Rgba.FromHex("#E6E1D3"),
        Rgba.FromHex("#B5695A"), Rgba.FromHex("#A6B59A"), Rgba.FromHex("#D7B46A"), Rgba.FromHex("#7D8799"),
    };

    /// <summary>Builds a piece <paramref name="length"/> long whose pivot stands at z = <paramref name="middleZ"/>; <paramref name="seed"/> picks its scenery.</summary>
    public static Transform BuildPiece(string name, float middleZ, int seed, float length = RoadLayout.PieceLength)
    {
        var m = LazyInitializer.EnsureInitialized(ref _materials, () => new Materials());
        float inner = RoadLayout.WallInnerX;
        var root = RoadPiece.Build(name, middleZ, m.Surface, length);

        var random = new Random(seed);
        var scenery = new List<MeshPart>();
        foreach (var (from, to) in SceneryBatches.Stretches(length))
            foreach (float side in new[] { -1f, 1f })
                Scenery(scenery, random, side, from, to);
        SceneryBatches.Add(root, "Scenery", "city", scenery, length, m.Scenery, m.Windows, m.Lamps);

        var pavement = MeshBuilder.Box(new Vector3(5f, 0.2f, length));
        RoadPiece.Child(root, "Pavements", MeshBuilder.Merge(new[]
        {
            MeshPart.At(pavement, new Vector3(-(inner + RoadLayout.WallThickness + 2.5f), 0.1f, 0f)),
            MeshPart.At(pavement, new Vector3(inner + RoadLayout.WallThickness + 2.5f, 0.1f, 0f)),
        }, "pavements"), m.Pavement);
        var ground = MeshBuilder.Plane(40f, length);
        RoadPiece.Child(root, "Ground", MeshBuilder.Merge(new[]
        {
            MeshPart.At(ground, new Vector3(-(inner + 25f), -0.02f, 0f)),
            MeshPart.At(ground, new Vector3(inner + 25f, -0.02f, 0f)),
        }, "ground"), m.Ground);

        return root.Transform;
    }

    /// <summary>Buildings, street lights and trees on one side between two z values (piece space), each standing inside them.</summary>
    private static void Scenery(List<MeshPart> parts, Random random, float side, float from, float to)
    {
        float kerb = RoadLayout.WallInnerX + RoadLayout.WallThickness;
        var unit = MeshBuilder.Cube(1f);
        // Windows are flat panels on the face towards the road: a quarter turn stands the up-facing plane on its side.
        var pane = MeshBuilder.Plane(1f, 1f);
        var paneTurn = new Vector3(0f, 0f, side < 0 ? -90f : 90f);
        var trunk = MeshBuilder.Cylinder(0.16f, 1f, 6);
        var crown = Shapes.Prism(2.2f, 2.2f, 0.4f, 0.4f, 3.2f);

        // Street lights every 40 units, leaning their arm over the road.
        for (float z = from + 10f; z < to; z += 40f)
        {
            float x = side * (kerb + 0.8f);
            parts.Add(Block(unit, new Vector3(x, 3.5f, z), new Vector3(0.16f, 7f, 0.16f), Rgba.FromHex("#5A5F66")));
            parts.Add(Block(unit, new Vector3(x - side * 1.1f, 7f, z), new Vector3(2.3f, 0.12f, 0.16f), Rgba.FromHex("#5A5F66")));
            parts.Add(new MeshPart(unit, Scale(new Vector3(x - side * 2.1f, 6.9f, z), new Vector3(0.6f, 0.14f, 0.3f)), Rgba.White, 2));
        }

        // Trees between the lights.
        for (float z = from + 30f; z < to; z += 40f)
        {
            float x = side * (kerb + 3.3f);
            float h = 1.6f + (float)random.NextDouble() * 0.8f;
            parts.Add(new MeshPart(trunk, Scale(new Vector3(x, h * 0.5f + 0.2f, z), new Vector3(1f, h, 1f)), Rgba.FromHex("#6B4A2F")));
            var green = Vector4.Lerp(Rgba.FromHex("#3E7D3A"), Rgba.FromHex("#6FA84A"), (float)random.NextDouble());
            parts.Add(MeshPart.At(crown, new Vector3(x, h + 0.1f, z), green));
        }

        // Buildings shoulder to shoulder behind the pavement.
        float front = kerb + 5.5f;
        for (float z = from; z < to;)
        {
            float width = 9f + (float)random.NextDouble() * 9f;
            width = MathF.Min(width, to - z);
            if (width < 4f) break;
            float depth = 10f + (float)random.NextDouble() * 10f;
            float height = 7f + (float)random.NextDouble() * (random.NextDouble() < 0.25 ? 38f : 18f);
            float gap = 1.2f;
            var colour = BuildingColours[random.Next(BuildingColours.Length)];
            float cz = z + width * 0.5f;
            float cx = side * (front + depth * 0.5f);
            parts.Add(Block(unit, new Vector3(cx, height * 0.5f, cz), new Vector3(depth, height, width - gap), colour));
            // A darker roof band and a ledge.
            parts.Add(Block(unit, new Vector3(cx, height + 0.25f, cz), new Vector3(depth * 0.96f, 0.5f, (width - gap) * 0.96f), colour * new Vector4(0.78f, 0.78f, 0.78f, 1f)));
            // Window rows on the face towards the road.
            float face = side * front - side * 0.02f;
            float paneX = face - side * 0.03f;
            for (float y = 2.6f; y < height - 1f; y += 3f)
                parts.Add(MeshPart.At(pane, new Vector3(paneX, y, cz), paneTurn, new Vector3(1.3f, 1f, (width - gap) * 0.82f), null, 1));
            // A shop front at street level.
            parts.Add(MeshPart.At(pane, new Vector3(paneX, 1.2f, cz), paneTurn, new Vector3(1.6f, 1f, (width - gap) * 0.6f), Rgba.FromHex("#9FB7C9"), 1));
            z += width;
        }
    }

    private static MeshPart Block(Mesh unit, Vector3 position, Vector3 size, Vector4 colour) => new(unit, Scale(position, size), colour);

    private static Matrix4x4 Scale(Vector3 position, Vector3 size) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(position);
}
