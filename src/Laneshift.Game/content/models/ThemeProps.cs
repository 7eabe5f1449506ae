using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.World;

namespace Laneshift.Game.Content;

/// <summary>
/// The props the desert and snow runs scatter and stand along their roads, each a template of
/// one merged low-poly mesh in vertex colours: desert houses (one of them a garage), boulders and
/// cacti; snowy pines, grey boulders and drifts; the flat pines that turn to the camera; wind
/// turbines with spinning rotors and hot-air balloons. A template's pivot sits above its base by
/// the height its scatterer lifts it, so every copy stands on the ground.
/// </summary>
public static class ThemeProps
{
    private static Shared? _shared;

    private sealed class Shared
    {
        public readonly Material Props = new("props", Rgba.White);
        public readonly Material Panels = new("dark panels", Rgba.FromHex("#2E3B48"));
        public readonly Mesh Unit = MeshBuilder.Cube(1f);
        public readonly Mesh Boulder = Shapes.Lathe(1f, 2f, t => MathF.Sin(MathF.PI * (0.08f + 0.84f * t)), segments: 7, rings: 4);

        public Shared()
        {
            // Doors and windows lie on their walls: drawn first, the covered wall is never shaded.
            Panels.DrawOrder = -1;
        }
    }

    private static Shared S => LazyInitializer.EnsureInitialized(ref _shared, () => new Shared());

    private static readonly Vector4[] AdobeColours =
    {
        Rgba.FromHex("#D9B38C"), Rgba.FromHex("#C99A6E"), Rgba.FromHex("#E3C9A4"), Rgba.FromHex("#BF8A63"),
    };

    private static readonly (Vector4 Low, Vector4 High)[] BalloonColours =
    {
        (Rgba.FromHex("#D8432F"), Rgba.FromHex("#F2C230")),
        (Rgba.FromHex("#2F6FD8"), Rgba.FromHex("#F4F1E8")),
        (Rgba.FromHex("#3FA66B"), Rgba.FromHex("#F28A30")),
        (Rgba.FromHex("#8E44AD"), Rgba.FromHex("#F2D0E0")),
    };

    private static SceneObject Show(string name, Mesh mesh, bool panels = false)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterials = panels ? new[] { S.Props, S.Panels } : new[] { S.Props };
        return o;
    }

    private static MeshPart Block(Vector3 centre, Vector3 size, Vector4 colour, int subMesh = 0) =>
        new(S.Unit, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), colour, subMesh);

    // ---------------- desert ----------------

    /// <summary>Adobe houses of a few sizes and colours, their base <paramref name="lift"/> below the pivot; the last is a garage.</summary>
    public static List<Template> DesertHouses(float lift)
    {
        var list = new List<Template>();
        for (int i = 0; i < AdobeColours.Length; i++)
        {
            var mesh = House(lift, AdobeColours[i], width: 5f + i * 0.8f, depth: 4.5f + (i % 2) * 1.5f, height: 2.8f + (i % 3) * 1.1f, garage: false);
            list.Add(new Template("House " + i, () => Show("House", mesh, panels: true)));
        }
        var garageMesh = House(lift, Rgba.FromHex("#CDB08A"), width: 7.5f, depth: 6f, height: 3.4f, garage: true);
        list.Add(new Template("Garage", () =>
        {
            var o = Show("Garage", garageMesh, panels: true);
            o.AddComponent<World.Garage>();
            return o;
        }));
        return list;
    }

    private static Mesh House(float lift, Vector4 colour, float width, float depth, float height, bool garage)
    {
        float bottom = -lift - 0.1f;
        var parts = new List<MeshPart>
        {
            Block(new Vector3(0f, bottom + height * 0.5f, 0f), new Vector3(depth, height, width), colour),
            // The flat roof with its low parapet and the beams sticking out.
            Block(new Vector3(0f, bottom + height + 0.2f, 0f), new Vector3(depth + 0.3f, 0.4f, width + 0.3f), colour * new Vector4(0.85f, 0.85f, 0.85f, 1f)),
        };
        for (float z = -width * 0.5f + 0.8f; z < width * 0.5f - 0.5f; z += 1.4f)
            parts.Add(Block(new Vector3(0f, bottom + height - 0.45f, z), new Vector3(depth + 0.9f, 0.2f, 0.2f), Rgba.FromHex("#6B4A2F")));
        // Doors and windows on both long faces, so a house shows them whichever side of the road it stands.
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (depth * 0.5f + 0.02f);
            if (garage)
                parts.Add(Block(new Vector3(x, bottom + 1.3f, 0f), new Vector3(0.04f, 2.6f, width * 0.6f), Rgba.FromHex("#7A8A96"), 1));
            else
            {
                parts.Add(Block(new Vector3(x, bottom + 1.1f, -width * 0.2f), new Vector3(0.04f, 2.1f, 0.9f), Rgba.FromHex("#6B4A2F"), 1));
                parts.Add(Block(new Vector3(x, bottom + height * 0.62f, width * 0.22f), new Vector3(0.04f, 0.8f, 0.9f), Rgba.White, 1));
            }
        }
        return MeshBuilder.Merge(parts, garage ? "garage" : "house");
    }

    /// <summary>Sandstone boulders of two sizes, round enough to look right however they are rolled.</summary>
    public static List<Template> DesertRocks() => Boulders("Desert Rock", Rgba.FromHex("#B7774F"), Rgba.FromHex("#C99468"));

    private static List<Template> Boulders(string name, Vector4 a, Vector4 b)
    {
        var list = new List<Template>();
        foreach (var (size, colour) in new[] { (1.1f, a), (0.75f, b), (1.5f, Vector4.Lerp(a, b, 0.5f)) })
        {
            var mesh = MeshBuilder.Merge(name, new MeshPart(S.Boulder,
                Matrix4x4.CreateScale(size * 1.3f, size * 0.8f, size) * Matrix4x4.CreateTranslation(0f, -size * 0.8f, 0f), colour));
            list.Add(new Template(name, () => Show(name, mesh)));
        }
        return list;
    }

    /// <summary>Saguaro cacti with one or two arms, their base <paramref name="lift"/> below the pivot.</summary>
    public static List<Template> Cacti(float lift)
    {
        var green = Rgba.FromHex("#4F8A3C");
        var trunk = MeshBuilder.Cylinder(0.32f, 1f, 7);
        var list = new List<Template>();
        for (int v = 0; v < 3; v++)
        {
            float bottom = -lift - 0.1f, height = 3.2f + v * 0.9f;
            var parts = new List<MeshPart>
            {
                new(trunk, Matrix4x4.CreateScale(1f, height, 1f) * Matrix4x4.CreateTranslation(0f, bottom + height * 0.5f, 0f), green),
                MeshPart.At(Shapes.Cone(0.32f, 0.3f, 7), new Vector3(0f, bottom + height, 0f), green),
            };
            foreach (float side in v == 1 ? new[] { 1f } : new[] { -1f, 1f })
            {
                float at = bottom + height * (side < 0 ? 0.45f : 0.58f);
                parts.Add(new MeshPart(trunk, Matrix4x4.CreateScale(0.7f, 0.9f, 0.7f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f)
                    * Matrix4x4.CreateTranslation(side * 0.55f, at, 0f), green));
                parts.Add(new MeshPart(trunk, Matrix4x4.CreateScale(0.7f, 1.3f, 0.7f) * Matrix4x4.CreateTranslation(side * 0.95f, at + 0.6f, 0f), green));
            }
            var mesh = MeshBuilder.Merge(parts, "cactus");
            list.Add(new Template("Cactus", () => Show("Cactus", mesh)));
        }
        return list;
    }

    // ---------------- snow ----------------

    /// <summary>Pines in the snow: dark tiers with white caps, their base at the pivot.</summary>
    public static Template SnowyPine(float height)
    {
        var green = Rgba.FromHex("#2E5A3E");
        var snow = Rgba.FromHex("#F3F6F8");
        // Top down, the trunk last: what covers another part is drawn before it, so covered pixels are never shaded.
        var parts = new List<MeshPart>();
        var cone = Shapes.Cone(1f, 1f, 8);
        for (int tier = 2; tier >= 0; tier--)
        {
            float r = height * (0.34f - tier * 0.08f), y = height * (0.18f + tier * 0.24f), h = height * 0.4f;
            parts.Add(new MeshPart(cone, Matrix4x4.CreateScale(r * 0.45f, h * 0.45f, r * 0.45f) * Matrix4x4.CreateTranslation(0f, y + h * 0.56f, 0f), snow));
            parts.Add(new MeshPart(cone, Matrix4x4.CreateScale(r, h, r) * Matrix4x4.CreateTranslation(0f, y, 0f), green));
        }
        parts.Add(new(MeshBuilder.Cylinder(0.2f, 1f, 6), Matrix4x4.CreateScale(1f, height * 0.3f, 1f) * Matrix4x4.CreateTranslation(0f, height * 0.15f, 0f), Rgba.FromHex("#5B4030")));
        var mesh = MeshBuilder.Merge(parts, "snowy pine");
        return new Template("Snowy Pine", () => Show("Snowy Pine", mesh));
    }

    /// <summary>Grey boulders, round enough to look right however they are rolled.</summary>
    public static List<Template> SnowRocks() => Boulders("Snow Rock", Rgba.FromHex("#7F868C"), Rgba.FromHex("#9AA1A6"));

    /// <summary>A low mound of snow, its base at the pivot.</summary>
    public static Template Drift()
    {
        var mesh = MeshBuilder.Merge("drift", new MeshPart(Shapes.Lathe(1f, 1f, t => MathF.Cos(t * MathF.PI * 0.5f), segments: 9, rings: 3),
            Matrix4x4.CreateScale(2.6f, 0.9f, 1.8f), Rgba.FromHex("#F6F8FA")));
        return new Template("Drift", () => Show("Drift", mesh));
    }

    /// <summary>A flat pine facing +z that turns about its upright axis toward the camera.</summary>
    public static SceneObject BillboardPine(string name, Transform parent, Vector3 localPosition, float height)
    {
        var mesh = LazyInitializer.EnsureInitialized(ref _billboard, () => BillboardMesh());
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalScale = new Vector3(height);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = S.Props;
        o.AddComponent(new TreeBillboard { lockX = true, lockZ = true });
        return o;
    }

    private static Mesh? _billboard;

    private static Mesh BillboardMesh()
    {
        var vertices = new List<Vector3>();
        var colours = new List<Vector4>();
        var green = Rgba.FromHex("#24503A");
        var snow = Rgba.FromHex("#EEF3F6");
        void Tri(Vector3 a, Vector3 b, Vector3 c, Vector4 col) { vertices.AddRange(new[] { a, b, c }); colours.AddRange(new[] { col, col, col }); }
        // The caps stand in front of their tiers (toward the camera, +z) and, like each upper tier, are drawn before what they cover.
        for (int tier = 2; tier >= 0; tier--)
        {
            float w = 0.42f - tier * 0.1f, y = 0.15f + tier * 0.26f, top = y + 0.42f;
            Tri(new Vector3(-w * 0.35f, top - 0.15f, 0.01f), new Vector3(0f, top, 0.01f), new Vector3(w * 0.35f, top - 0.15f, 0.01f), snow);
            Tri(new Vector3(-w, y, 0f), new Vector3(0f, top, 0f), new Vector3(w, y, 0f), green);
        }
        Tri(new Vector3(-0.05f, 0f, 0f), new Vector3(-0.05f, 0.2f, 0f), new Vector3(0.05f, 0.2f, 0f), Rgba.FromHex("#5B4030"));
        Tri(new Vector3(-0.05f, 0f, 0f), new Vector3(0.05f, 0.2f, 0f), new Vector3(0.05f, 0f, 0f), Rgba.FromHex("#5B4030"));
        var tris = new int[vertices.Count];
        for (int i = 0; i < tris.Length; i++) tris[i] = i;
        var normals = new Vector3[vertices.Count];
        Array.Fill(normals, Vector3.UnitZ); // the face the billboard turns to the camera
        return new Mesh("billboard pine")
        {
            Vertices = vertices.ToArray(), Normals = normals, Uv = new Vector2[vertices.Count], Colors = colours.ToArray(), Triangles = tris,
        };
    }

    // ---------------- sky and skyline ----------------

    /// <summary>A wind turbine facing along z with its rotor spinning at <paramref name="degreesPerSecond"/>.</summary>
    public static SceneObject Turbine(string name, Transform parent, Vector3 localPosition, float degreesPerSecond, float height = 30f)
    {
        var white = Rgba.FromHex("#EEF0F2");
        var tower = LazyInitializer.EnsureInitialized(ref _tower, () => MeshBuilder.Merge("turbine tower",
            new MeshPart(MeshBuilder.Cylinder(0.7f, 1f, 8), Matrix4x4.CreateScale(1f, height, 1f) * Matrix4x4.CreateTranslation(0f, height * 0.5f, 0f), white),
            Block(new Vector3(0f, height + 0.6f, 0.8f), new Vector3(1.6f, 1.6f, 4f), white)));
        var rotorMesh = LazyInitializer.EnsureInitialized(ref _rotor, () => RotorMesh(white));
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.AddComponent<MeshFilter>().Mesh = tower;
        o.AddComponent<MeshRenderer>().SharedMaterial = S.Props;
        var rotor = new SceneObject("Rotor", o.Transform);
        rotor.Transform.LocalPosition = new Vector3(0f, height + 0.6f, -1.4f);
        rotor.AddComponent<MeshFilter>().Mesh = rotorMesh;
        rotor.AddComponent<MeshRenderer>().SharedMaterial = S.Props;
        rotor.AddComponent(new TurbineRotate { rotationSpeed = degreesPerSecond });
        return o;
    }

    private static Mesh? _tower, _rotor;

    private static Mesh RotorMesh(Vector4 white)
    {
        var parts = new List<MeshPart> { MeshPart.At(MeshBuilder.Cylinder(0.6f, 0.8f, 8, Axis.Z), Vector3.Zero, white) };
        for (int b = 0; b < 3; b++)
        {
            var turn = Matrix4x4.CreateRotationZ(MathF.Tau * b / 3f);
            parts.Add(new MeshPart(S.Unit, Matrix4x4.CreateScale(0.7f, 13f, 0.15f) * Matrix4x4.CreateTranslation(0f, 7f, 0f) * turn, white));
        }
        return MeshBuilder.Merge(parts, "rotor");
    }

    /// <summary>A hot-air balloon shuttling between two points of <paramref name="parent"/>, <paramref name="colour"/> picking its stripes.</summary>
    public static SceneObject Balloon(string name, Transform parent, Vector3 from, Vector3 to, float speed, int colour)
    {
        var mesh = BalloonMesh(colour % BalloonColours.Length);
        var a = new SceneObject(name + " A", parent);
        a.Transform.LocalPosition = from;
        var b = new SceneObject(name + " B", parent);
        b.Transform.LocalPosition = to;
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = from;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = S.Props;
        o.AddComponent(new HotAirBloons { PointA = a.Transform, PointB = b.Transform, speed = speed });
        return o;
    }

    private static readonly Mesh?[] BalloonMeshes = new Mesh?[BalloonColours.Length];

    private static Mesh BalloonMesh(int colour)
    {
        if (BalloonMeshes[colour] is { } done) return done;
        var (low, high) = BalloonColours[colour];
        static float Profile(float t) => MathF.Sin(MathF.PI * (0.12f + 0.88f * t)) * (0.75f + 0.25f * t);
        const float radius = 4f, height = 9f;
        var parts = new List<MeshPart>();
        // Bands of alternating colour from the mouth up to the crown.
        const int bands = 4;
        for (int i = 0; i < bands; i++)
        {
            float lo = (float)i / bands, hi = (float)(i + 1) / bands;
            var band = Shapes.Lathe(radius, height * (hi - lo), t => Profile(lo + t * (hi - lo)), segments: 12, rings: 2);
            parts.Add(MeshPart.At(band, new Vector3(0f, height * lo, 0f), i % 2 == 0 ? low : high));
        }
        var rope = Rgba.FromHex("#5B4030");
        parts.Add(Block(new Vector3(0f, -2.2f, 0f), new Vector3(1.3f, 1f, 1.3f), Rgba.FromHex("#8A5A33")));
        foreach (var (x, z) in new[] { (-0.55f, -0.55f), (0.55f, -0.55f), (0.55f, 0.55f), (-0.55f, 0.55f) })
            parts.Add(Block(new Vector3(x, -0.9f, z), new Vector3(0.06f, 1.8f, 0.06f), rope));
        return BalloonMeshes[colour] = MeshBuilder.Merge(parts, "balloon");
    }
}
