using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Driving;

namespace Laneshift.Game.Prototypes;

/// <summary>
/// A road of platform copies made from a list of entries as the announced car advances: each
/// copy goes the entry's spawn distance further on, the copy before the last is destroyed when
/// the car passes the running z, and an entry marked as the end wraps the list to its start
/// (entry 0 then spawns 280 on).
/// </summary>
public sealed class PlaterformDemoSpawner : Component
{
    public const string RanOutLine = "the platform list ran out: its last entry is not marked as the end; no more platforms";

    private const float WrapDistance = 280f;

    public Transform? player;
    public List<PlateformData> plateformDataList = new();
    public List<SceneObject> gameObjectList = new();
    private SceneObject? currentPlatform;
    private int currentPlatformIndex;
    private readonly float lastPlatformEndZ = 0f;
    private bool isFirst;
    private float nextPosz;
    private int Counter;
    private bool _ranOut;

    private System.Action<Transform>? _handler;

    /// <summary>The running z: the sum of the spawned entries' spawn distances.</summary>
    public float NextPosZ => nextPosz;

    public int CurrentPlatformIndex => currentPlatformIndex;

    public bool IsFirst => isFirst;

    public SceneObject? CurrentPlatform => currentPlatform;

    protected override void OnEnabled()
    {
        _handler ??= GetPlayerTransform;
        TraficCarSpawner.OnCarSpawned += _handler;
    }

    protected override void OnDisabled() => TraficCarSpawner.OnCarSpawned -= _handler;

    public void GetPlayerTransform(Transform transform)
    {
        player = transform;
        SpawnNextPlatform(0);
    }

    private void SpawnNextPlatform(int index)
    {
        if (index >= plateformDataList.Count)
        {
            // Past the last entry the list only wraps after an entry marked as the end.
            if (!plateformDataList[currentPlatformIndex].isEnd)
            {
                if (!_ranOut) Log.Warning(RanOutLine);
                _ranOut = true;
                return;
            }
            plateformDataList[0].SpawnDistance = WrapDistance;
            index = 0;
        }
        var entry = plateformDataList[index];
        var copy = SceneObject.Instantiate(entry.plateform!, new Vector3(0f, 0f, lastPlatformEndZ), Quaternion.Identity);
        currentPlatform = copy;
        Counter++;
        gameObjectList.Add(copy);
        nextPosz += entry.SpawnDistance;
        currentPlatformIndex = index;
        copy.Transform.Position = new Vector3(0f, 0f, lastPlatformEndZ + nextPosz);
        Log.Info($"Spawned platform at index: {index}, Z: {nextPosz}");

        if (player != null && player.Position.Z >= plateformDataList[currentPlatformIndex].SpawnDistance
            && currentPlatformIndex == 0 && !isFirst)
        {
            isFirst = true;
            SpawnNextPlatform(1);
        }
    }

    protected override void OnFrame()
    {
        if (plateformDataList.Count == 0 || player == null || _ranOut) return;
        if (player.Position.Z < nextPosz || !isFirst) return;
        if (Counter >= 3) SceneObject.Destroy(gameObjectList[0]);
        SceneObject.Destroy(gameObjectList[gameObjectList.Count - 2]);
        gameObjectList.TrimExcess();
        SpawnNextPlatform(currentPlatformIndex + 1);
    }
}
