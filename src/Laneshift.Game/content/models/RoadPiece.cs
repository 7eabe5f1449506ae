using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.World;

namespace Laneshift.Game.Content;

/// <summary>The materials of a road's own surfaces: asphalt, lane paint, the walls and the yellow left edge line.</summary>
public sealed record RoadSurface(Material Asphalt, Material Paint, Material Walls, Vector4 LeftEdge);

/// <summary>
/// What every road piece has, whatever the theme: its pivot in the middle, the asphalt with its
/// surface collider, the lane paint and a wall on each side, tagged and layered for the car's wall
/// rays. The themes add their roadside to the piece this returns.
/// </summary>
public static class RoadPiece
{
    /// <summary>A piece <paramref name="length"/> long whose pivot stands at z = <paramref name="middleZ"/>.</summary>
    public static SceneObject Build(string name, float middleZ, RoadSurface look, float length = RoadLayout.PieceLength)
    {
        float inner = RoadLayout.WallInnerX;
        var root = new SceneObject(name);
        root.Transform.Position = new Vector3(0f, 0f, middleZ);

        var asphalt = Child(root, "Asphalt", MeshBuilder.Plane(inner * 2f, length, 1, 8), look.Asphalt);
        var surface = asphalt.AddComponent<BoxCollider>();
        asphalt.Layer = RoadLayout.RoadLayer;
        surface.Center = new Vector3(0f, -0.5f, 0f);
        surface.Size = new Vector3(inner * 2f + 2f * RoadLayout.WallThickness, 1f, length);

        Child(root, "Lane Paint", LanePaint(length, look.LeftEdge), look.Paint);
        Wall(root, "Left Wall", -1f, RoadLayout.LeftWallTag, RoadLayout.LeftWallLayer, look.Walls, length);
        Wall(root, "Right Wall", 1f, RoadLayout.RightWallTag, RoadLayout.RightWallLayer, look.Walls, length);
        return root;
    }

    /// <summary>A child of the piece showing one mesh in one material.</summary>
    public static SceneObject Child(SceneObject root, string name, Mesh mesh, params Material[] materials)
    {
        var o = new SceneObject(name, root.Transform);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return o;
    }

    private static void Wall(SceneObject root, string name, float side, string tag, int layer, Material material, float length)
    {
        float t = RoadLayout.WallThickness, h = RoadLayout.WallHeight;
        var wall = new SceneObject(name, root.Transform) { Tag = tag, Layer = layer };
        wall.Transform.LocalPosition = new Vector3(side * (RoadLayout.WallInnerX + t * 0.5f), 0f, 0f);
        var barrier = Shapes.Prism(t, length, t * 0.45f, length, h);
        wall.AddComponent<MeshFilter>().Mesh = barrier;
        wall.AddComponent<MeshRenderer>().SharedMaterial = material;
        // The collider reaches below the road surface, so the car's wall rays (cast at its pivot, on the road) always meet it.
        var box = wall.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, (h - 0.5f) * 0.5f, 0f);
        box.Size = new Vector3(t, h + 0.5f, length);
        wall.AddComponent<Wall>();
    }

    private static Mesh LanePaint(float length, Vector4 leftEdge)
    {
        var parts = new List<MeshPart>();
        var dash = MeshBuilder.Box(new Vector3(0.14f, 0.02f, 3f));
        var edge = MeshBuilder.Box(new Vector3(0.16f, 0.02f, length));
        for (int line = 1; line < RoadLayout.LaneCount; line++)
        {
            float x = RoadLayout.LaneX(line) - RoadLayout.LaneWidth * 0.5f;
            for (float z = -length * 0.5f + 1.5f; z < length * 0.5f; z += 9f) parts.Add(MeshPart.At(dash, new Vector3(x, 0.01f, z)));
        }
        parts.Add(MeshPart.At(edge, new Vector3(-RoadLayout.WallInnerX + 0.35f, 0.01f, 0f), leftEdge));
        parts.Add(MeshPart.At(edge, new Vector3(RoadLayout.WallInnerX - 0.35f, 0.01f, 0f)));
        return MeshBuilder.Merge(parts, "lane paint");
    }
}
