using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.Driving;
using Laneshift.Game.Hud;
using Laneshift.Game.World;

namespace Laneshift.Game.Content;

/// <summary>
/// The run's car and HUD on a road of short city blocks taken from a pool: the section generator
/// keeps ten of its twenty pooled blocks live ahead of the car and swaps each block the car has
/// left behind for a random free one a whole road length on. Behind the blocks two outskirts
/// pieces (fields and a far skyline) jump ahead of each other as the car crosses them, and two
/// cloud banks overhead run toward the car as a treadmill.
/// </summary>
public static class PooledRoadScene
{
    /// <summary>Half an outskirts piece: each piece is twice this long, its pivot at its rear end.</summary>
    public const float OutskirtsHalf = 200f;
    public const float CloudBankLength = 1770f;
    public const int SectionLength = 25;
    private const float OutskirtsInner = 50f;
    private const float OutskirtsOuter = 150f;

    public static readonly PrototypeScene Scene = new(
        "pooled road",
        "Pooled road: 10 of 20 pooled city blocks live, recycled every 0.1 s",
        "W faster   S slower   A / D change lane   Space brake   F head lights",
        "The run's car on city blocks recycled from a pool, outskirts that jump ahead and a treadmill of clouds",
        Build);

    private static Template[]? _sections;
    private static Materials? _materials;

    private sealed class Materials
    {
        /// <summary>Fields and towers in their vertex colours, drawn after the blocks in front of them.</summary>
        public readonly Material Outskirts = new("outskirts", Rgba.White) { DrawOrder = 1 };
        public readonly Material Clouds = new("clouds", Rgba.FromHex("#F4F6FA"));

        public Materials()
        {
            Clouds.EnableKeyword(Material.EmissionKeyword);
            Clouds.SetColor(Material.EmissionColorProperty, new Vector4(0.35f, 0.36f, 0.38f, 1f));
        }
    }

    private static void Build(LoadedScene scene)
    {
        var camera = PrototypeStage.CitySetting();
        camera.AddComponent<CameraMovement>().Offset = DrivingSceneBuilder.CameraOffset;
        var hud = HudBuilder.Build(restartScene: SceneIndex.PooledRoad);

        // The spawner comes first, so the car stands when the generator looks for it by its tag.
        var spawner = DrivingSceneBuilder.PlayerCarSpawner();

        new SceneObject("Section Generator").AddComponent(new PlateformfGenerator
        {
            sectionPrefab = LazyInitializer.EnsureInitialized(ref _sections, () => new[] { Section(11), Section(23), Section(37) }),
            sectionLength = SectionLength,
        });

        var m = LazyInitializer.EnsureInitialized(ref _materials, () => new Materials());
        var first = Outskirts("Outskirts A", -OutskirtsHalf, seed: 5, m);
        var second = Outskirts("Outskirts B", OutskirtsHalf, seed: 9, m);
        var a = first.AddComponent(new PlateformController { OterhrCityPos = second.Transform, LaneLength = OutskirtsHalf });
        var b = second.AddComponent(new PlateformController { OterhrCityPos = first.Transform, LaneLength = OutskirtsHalf });
        new SceneObject("Outskirts Watch").AddComponent(new AnnouncedCarWatch { watchers = new[] { a, b } });

        var clouds = new SceneObject("Cloud Treadmill");
        clouds.AddComponent(new Demoscript
        {
            firstRoad = CloudBank("Cloud Bank A", 0f, seed: 3, m),
            secondRoad = CloudBank("Cloud Bank B", CloudBankLength, seed: 8, m),
            roadLength = CloudBankLength,
        });

        new SceneObject("Touch Driving").AddComponent(new TouchDriving { controls = hud.GetComponent<TouchControls>() });
    }

    /// <summary>A city block one section long, its pivot in its middle; <paramref name="seed"/> picks its buildings.</summary>
    private static Template Section(int seed)
    {
        string name = "City Block " + seed;
        Look? look = null;
        return new Template(name, () =>
        {
            // Ten short blocks live at once: each is drawn as one batch of a few draws, not a dozen pieces.
            var block = CityRoad.BuildPiece(name, 0f, seed, SectionLength).SceneObject;
            SceneryBatches.MergeWhole(block, SectionLength);
            // The blocks of one seed are alike: they share one mesh and its materials, which the window
            // draws for all of them at once.
            var batch = block.Transform.Find("Batch")!.SceneObject;
            var filter = batch.GetComponent<MeshFilter>()!;
            var renderer = batch.GetComponent<MeshRenderer>()!;
            var shared = LazyInitializer.EnsureInitialized(ref look, () => new Look(filter.Mesh!, renderer.SharedMaterials));
            filter.Mesh = shared.Mesh;
            renderer.SharedMaterials = shared.Materials;
            return block;
        });
    }

    private sealed record Look(Mesh Mesh, Material[] Materials);

    /// <summary>
    /// Fields beyond the roadside blocks and a hazy skyline of towers on both sides, from its
    /// pivot to twice <see cref="OutskirtsHalf"/> ahead of it, centred on the road: one mesh for each
    /// 100 units, its towers first, so the fields behind them are not shaded.
    /// </summary>
    private static SceneObject Outskirts(string name, float rearZ, int seed, Materials m)
    {
        float length = OutskirtsHalf * 2f;
        var root = new SceneObject(name);
        root.Transform.Position = new Vector3(0f, 0f, rearZ);
        var fieldColour = Rgba.FromHex("#7E9A58");
        float fieldX = (OutskirtsInner + OutskirtsOuter) * 0.5f;

        var random = new Random(seed);
        var unit = MeshBuilder.Cube(1f);
        const float chunk = 100f;
        var field = MeshBuilder.Plane(OutskirtsOuter - OutskirtsInner, chunk);
        for (float from = 0f; from < length; from += chunk)
        {
            var parts = new List<MeshPart>();
            for (float z = from + 6f; z < from + chunk; z += 14f + (float)random.NextDouble() * 10f)
            {
                float side = random.NextDouble() < 0.5 ? -1f : 1f;
                float x = side * (62f + (float)random.NextDouble() * 50f);
                float width = 10f + (float)random.NextDouble() * 10f;
                float height = 25f + (float)random.NextDouble() * (random.NextDouble() < 0.3 ? 60f : 25f);
                var colour = Vector4.Lerp(Rgba.FromHex("#8E9AAB"), Rgba.FromHex("#C9C2B4"), (float)random.NextDouble());
                parts.Add(Block(unit, new Vector3(x, height * 0.5f, z), new Vector3(width, height, width), colour));
                parts.Add(Block(unit, new Vector3(x, height + 1.5f, z), new Vector3(width * 0.6f, 3f, width * 0.6f), colour * new Vector4(0.8f, 0.8f, 0.8f, 1f)));
            }
            parts.Add(MeshPart.At(field, new Vector3(-fieldX, -0.04f, from + chunk * 0.5f), fieldColour));
            parts.Add(MeshPart.At(field, new Vector3(fieldX, -0.04f, from + chunk * 0.5f), fieldColour));
            RoadPiece.Child(root, "Outskirts", MeshBuilder.Merge(parts, "outskirts"), m.Outskirts);
        }
        return root;
    }

    /// <summary>
    /// Round puffs of cloud high over both sides of the road, one bank long, its pivot in its middle.
    /// The clouds are laid out along the bank in stretches of 177, and drawn in shorter groups, so the
    /// camera (which sees them only from some 90 ahead) does not take in the puffs above and behind it.
    /// </summary>
    private static Transform CloudBank(string name, float middleZ, int seed, Materials m)
    {
        var root = new SceneObject(name);
        root.Transform.Position = new Vector3(0f, 0f, middleZ);
        var random = new Random(seed);
        var puff = Shapes.Lathe(1f, 1f, t => MathF.Sqrt(MathF.Max(0f, 1f - (2f * t - 1f) * (2f * t - 1f))), segments: 10, rings: 5);
        const float chunk = 177f;
        const int groupCount = 30;
        var groups = new List<MeshPart>[groupCount];
        for (int g = 0; g < groupCount; g++) groups[g] = new List<MeshPart>();
        for (float from = -CloudBankLength * 0.5f; from < CloudBankLength * 0.5f - 1f; from += chunk)
        {
            for (float z = from + 10f; z < from + chunk; z += 30f + (float)random.NextDouble() * 30f)
            {
                float side = random.NextDouble() < 0.5 ? -1f : 1f;
                var at = new Vector3(side * (14f + (float)random.NextDouble() * 40f), 34f + (float)random.NextDouble() * 14f, z);
                var parts = groups[Math.Clamp((int)((z / CloudBankLength + 0.5f) * groupCount), 0, groupCount - 1)];
                for (int p = 0; p < 4; p++)
                {
                    float r = 4f + (float)random.NextDouble() * 4f;
                    var offset = new Vector3(((float)random.NextDouble() - 0.5f) * 12f, (float)random.NextDouble() * 2f, ((float)random.NextDouble() - 0.5f) * 14f);
                    parts.Add(MeshPart.At(puff, at + offset, Vector3.Zero, new Vector3(r * 1.4f, r, r), null));
                }
            }
        }
        foreach (var parts in groups)
            if (parts.Count > 0) RoadPiece.Child(root, "Clouds", MeshBuilder.Merge(parts, "clouds"), m.Clouds);
        return root.Transform;
    }

    private static MeshPart Block(Mesh unit, Vector3 position, Vector3 size, Vector4 colour) =>
        new(unit, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(position), colour);
}
