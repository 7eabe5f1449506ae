using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.World;

/// <summary>
/// Dresses the desert once, at start: houses on <see cref="targetObjects2"/> in fixed bands 20 to
/// 25 units either side, then rolled rocks and upright cacti on <see cref="targetObjects"/> in
/// their own bands, each landing where a downward ray meets the piece.
/// </summary>
public sealed class DesertAutoSpawnerObjects : Component
{
    public const float HouseHeight = 0.4f, RockHeight = 0.7f, CactusHeight = 1.2f;
    public static readonly SideBands HouseBands = new(-20f, -25f, 20f, 25f);

    public List<SceneObject> targetObjects = new();
    public List<SceneObject> targetObjects2 = new();
    public List<Template> house = new();
    public List<Template> rock = new();
    public List<Template> catcus = new();
    public int noOfTrees;
    public int noOfRocks;
    public int noOfHouse;
    public float spawnHeightOffset = 0.5f;
    public float TreePosY, RockPosY;
    private readonly List<Vector3> occupiedPositions = new();
    public float houseMinLeftX, houseMaxLeftX, houseMinRightX, houseMaxRightX;
    public float rockMinLeftX, rockMaxLeftX, rockMinRightX, rockMaxRightX;
    public float cactusMinLeftX, cactusMaxLeftX, cactusMinRightX, cactusMaxRightX;

    /// <summary>Every point a prop was placed at, in order.</summary>
    public IReadOnlyList<Vector3> OccupiedPositions => occupiedPositions;

    protected override void OnFirstFrame()
    {
        occupiedPositions.Clear();
        SpawnGameObject(house, targetObjects2, HouseHeight, noOfHouse, false,
            HouseBands.MinLeftX, HouseBands.MaxLeftX, HouseBands.MinRightX, HouseBands.MaxRightX);
        SpawnGameObject(rock, targetObjects, RockHeight, noOfRocks, true, rockMinLeftX, rockMaxLeftX, rockMinRightX, rockMaxRightX);
        SpawnGameObject(catcus, targetObjects, CactusHeight, noOfTrees, false, cactusMinLeftX, cactusMaxLeftX, cactusMinRightX, cactusMaxRightX);
    }

    public void SpawnGameObject(List<Template> spawnObjects, List<SceneObject> targetObjects, float heightOffset, int objectCount,
        bool isRotate, float minLeftX, float maxLeftX, float minRightX, float maxRightX) =>
        ScatterPass.Run(spawnObjects, targetObjects, heightOffset, objectCount, isRotate,
            new SideBands(minLeftX, maxLeftX, minRightX, maxRightX), new ScatterRules { Occupied = occupiedPositions });
}
