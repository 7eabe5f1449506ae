using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Driving;

namespace Laneshift.Game.Traffic;

/// <summary>Keeps its object level with the player's car along the road, at a fixed z offset.</summary>
public sealed class LanePosMovement : Component
{
    public Transform? carPlayer;
    /// <summary>World units along z from the player's car.</summary>
    public float offset;

    private Action<Transform>? _handler;

    protected override void OnEnabled()
    {
        _handler ??= HandleCarSpawned;
        TraficCarSpawner.OnCarSpawned += _handler;
    }

    protected override void OnDisabled() => TraficCarSpawner.OnCarSpawned -= _handler;

    private void HandleCarSpawned(Transform car) => carPlayer = car;

    protected override void OnFrame()
    {
        if (carPlayer == null) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, carPlayer.Position.Z + offset);
    }
}
