using Laneshift.Engine.Scene;

namespace Laneshift.Game.World;

/// <summary>
/// Dresses the snow once, at start: <see cref="noOfTrees"/> upright props per piece in the two
/// side bands, each sunk by <see cref="TreePosY"/> into the snow where its downward ray landed.
/// The template draw never takes the last entry of <see cref="spawnObjects"/> unless it is the only one.
/// </summary>
public sealed class SnowTreeSpawnwer : Component
{
    public const string MissingFilterError = "Target object does not have a MeshFilter component!";

    public List<SceneObject> targetObjects = new();
    public List<Template> spawnObjects = new();
    public int noOfTrees;
    public float spawnHeightOffset = 0.5f;
    public float minLeftX, maxLeftX, minRightX, maxRightX;
    /// <summary>How far an unrotated prop sinks after landing.</summary>
    public float TreePosY;
    /// <summary>How far a rotated prop sinks after landing.</summary>
    public float RockPosY;

    protected override void OnFirstFrame() => SpawnGameObject(spawnObjects, noOfTrees, false);

    public void SpawnGameObject(List<Template> spawnObjects, int noOfTrees, bool isRotate) =>
        ScatterPass.Run(spawnObjects, targetObjects, spawnHeightOffset, noOfTrees, isRotate,
            new SideBands(minLeftX, maxLeftX, minRightX, maxRightX), ScatterRules.Sunk(RockPosY, TreePosY, MissingFilterError));
}
