using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Driving;

namespace Laneshift.Game.World;

/// <summary>
/// Makes the road endless with two pieces laid end to end: once the car has a lead of half
/// <see cref="roadLength"/> over a piece, that piece jumps forward by <see cref="roadLength"/>.
/// </summary>
public sealed class CitySpawner : Component
{
    public Transform? firstRoad;
    public Transform? secondRoad;
    /// <summary>World units a piece jumps.</summary>
    public float roadLength;
    public Transform? player;

    private Action<Transform>? _handler;

    protected override void OnEnabled()
    {
        _handler ??= GetPlayerTransform;
        TraficCarSpawner.OnCarSpawned += _handler;
    }

    protected override void OnDisabled() => TraficCarSpawner.OnCarSpawned -= _handler;

    public void GetPlayerTransform(Transform car) => player = car;

    protected override void OnFrame()
    {
        if (player == null || firstRoad == null || secondRoad == null) return;
        float p = player.Position.Z;
        float half = roadLength * 0.5f;
        if (p > firstRoad.Position.Z + half) RecycleRoad(firstRoad);
        else if (p > secondRoad.Position.Z + half) RecycleRoad(secondRoad);
    }

    private void RecycleRoad(Transform road)
    {
        var at = road.Position;
        road.Position = new Vector3(at.X, at.Y, at.Z + roadLength);
    }
}
