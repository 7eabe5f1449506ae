using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.World;

/// <summary>
/// Dresses the road sides once, at start: <see cref="noOfTrees"/> upright trees per piece, then
/// ten rolled rocks per piece, in the two side bands, sunk by <see cref="TreePosY"/> and
/// <see cref="RockPosY"/>. The template draws never take the last entry of a list unless it is the only one.
/// </summary>
public sealed class TreeSpawnerOnRoad : Component
{
    /// <summary>Rock attempts per piece, whatever <see cref="noOfRocks"/> holds.</summary>
    public const int RockAttempts = 10;

    public List<SceneObject> targetObjects = new();
    public List<Template> spawnObjects = new();
    public List<Template> rock = new();
    public int noOfTrees;
    public int noOfRocks;
    public float spawnHeightOffset = 0.5f;
    public float minLeftX, maxLeftX, minRightX, maxRightX;
    public float TreePosY, RockPosY;
    private Camera? mainCamera;

    protected override void OnFirstFrame()
    {
        mainCamera = Camera.Main;
        SpawnGameObject(spawnObjects, noOfTrees, false);
        SpawnGameObject(rock, RockAttempts, true);
    }

    public void SpawnGameObject(List<Template> spawnObjects, int noOfTrees, bool isRotate) =>
        ScatterPass.Run(spawnObjects, targetObjects, spawnHeightOffset, noOfTrees, isRotate,
            new SideBands(minLeftX, maxLeftX, minRightX, maxRightX), ScatterRules.Sunk(RockPosY, TreePosY));

    /// <summary>Shows the object exactly while its renderer's bounds meet the camera's view.</summary>
    private void SetObjectVisibility(SceneObject obj)
    {
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer == null || mainCamera == null) return;
        obj.SetActive(mainCamera.IsVisible(renderer.Bounds));
    }
}
