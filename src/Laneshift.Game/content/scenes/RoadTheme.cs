using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.World;

namespace Laneshift.Game.Content;

/// <summary>
/// What makes one driving scene look its own: its build index (the game-over restart reloads
/// it), its sky, the builder of its two road pieces, and the scenery added once both pieces stand.
/// </summary>
public sealed record RoadTheme(string Name, int BuildIndex, SkyLook Sky, Func<string, float, int, Transform> BuildPiece,
    Action<Transform, Transform>? Dress = null)
{
    public static readonly RoadTheme City = new("City", SceneIndex.CityDriving,
        CitySky.Look(fogStart: 45f, fogEnd: 175f, new Vector3(48f, -35f, 0f), Rgba.FromHex("#FFF1DC")),
        (name, z, seed) => CityRoad.BuildPiece(name, z, seed), DressCity);

    public static readonly RoadTheme Desert = new("Desert", SceneIndex.DesertDriving,
        new SkyLook(Rgba.FromHex("#7DBDEB"), Rgba.FromHex("#E6D3B0"), 55f, 185f, new Vector3(58f, -30f, 0f),
            Rgba.FromHex("#FFF0D2"), 1.12f, new Vector4(0.46f, 0.43f, 0.40f, 1f)),
        DesertRoad.BuildPiece, DressDesert);

    public static readonly RoadTheme Snow = new("Snow", SceneIndex.SnowDriving,
        new SkyLook(Rgba.FromHex("#B9C7D6"), Rgba.FromHex("#DCE3EA"), 35f, 165f, new Vector3(32f, -20f, 0f),
            Rgba.FromHex("#E6EEFF"), 0.85f, new Vector4(0.56f, 0.59f, 0.65f, 1f)),
        SnowRoad.BuildPiece, DressSnow);

    private static SceneObject Ground(Transform piece) =>
        piece.Find("Ground")?.SceneObject ?? throw new InvalidOperationException($"road piece '{piece.SceneObject.Name}' has no ground");

    /// <summary>Two balloons per piece high over the rooftops.</summary>
    private static void DressCity(Transform first, Transform second)
    {
        int colour = 0;
        foreach (var piece in new[] { first, second })
            foreach (float side in new[] { -1f, 1f })
            {
                var from = new Vector3(side * 34f, 62f + colour * 4f, -60f + colour * 35f);
                ThemeProps.Balloon("Balloon", piece, from, from + new Vector3(-side * 12f, 6f, 50f), 2f, colour++);
            }
    }

    /// <summary>Houses 20 to 25 units out, boulders by the walls and cacti among them.</summary>
    private static void DressDesert(Transform first, Transform second)
    {
        var grounds = new List<SceneObject> { Ground(first), Ground(second) };
        new SceneObject("Desert Scenery").AddComponent(new DesertAutoSpawnerObjects
        {
            targetObjects = grounds,
            targetObjects2 = new List<SceneObject>(grounds),
            house = ThemeProps.DesertHouses(DesertAutoSpawnerObjects.HouseHeight),
            rock = ThemeProps.DesertRocks(),
            catcus = ThemeProps.Cacti(DesertAutoSpawnerObjects.CactusHeight),
            noOfHouse = 9,
            noOfRocks = 16,
            noOfTrees = 22,
            rockMinLeftX = -8f, rockMaxLeftX = -17f, rockMinRightX = 8f, rockMaxRightX = 17f,
            cactusMinLeftX = -10f, cactusMaxLeftX = -34f, cactusMinRightX = 10f, cactusMaxRightX = 34f,
        });
        BatchProps(grounds);
    }

    /// <summary>Pines and boulders along the road, drifts between them.</summary>
    private static void DressSnow(Transform first, Transform second)
    {
        var grounds = new List<SceneObject> { Ground(first), Ground(second) };
        var rocks = ThemeProps.SnowRocks();
        new SceneObject("Snow Trees").AddComponent(new TreeSpawnerOnRoad
        {
            targetObjects = grounds,
            // The draw never takes a list's last entry: each list ends with a spare.
            spawnObjects = new List<Template> { ThemeProps.SnowyPine(6f), ThemeProps.SnowyPine(8.5f), ThemeProps.SnowyPine(11f), ThemeProps.SnowyPine(6f) },
            rock = [.. rocks, rocks[0]],
            noOfTrees = 30,
            minLeftX = -10f, maxLeftX = -30f, minRightX = 10f, maxRightX = 30f,
            spawnHeightOffset = 0.5f,
            TreePosY = 0.6f,
            RockPosY = 0.9f,
        });
        new SceneObject("Snow Drifts").AddComponent(new SnowTreeSpawnwer
        {
            targetObjects = new List<SceneObject>(grounds),
            spawnObjects = new List<Template> { ThemeProps.Drift(), ThemeProps.Drift() },
            noOfTrees = 14,
            minLeftX = -9f, maxLeftX = -20f, minRightX = 9f, maxRightX = 20f,
            TreePosY = 0.55f,
        });
        BatchProps(grounds);
    }

    /// <summary>Once scattered, the props of each piece are merged into batches that travel with it.</summary>
    private static void BatchProps(List<SceneObject> grounds) =>
        new SceneObject("Prop Batcher").AddComponent(new PropBatcher { grounds = new List<SceneObject>(grounds), pieceLength = RoadLayout.PieceLength });
}
