using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Driving;

/// <summary>
/// The run's follow camera: after every frame it keeps its own x and y and takes the car's z plus
/// <see cref="Offset"/>, until the crash sets <see cref="isColide"/>.
/// </summary>
public sealed class CameraMovement : Component
{
    public Transform? player_Transform;
    private float offset;
    /// <summary>Set by the crash: the camera no longer follows.</summary>
    public bool isColide;

    private Action<Transform>? _handler;

    /// <summary>Added to the car's z (scene data).</summary>
    public float Offset
    {
        get => offset;
        set => offset = value;
    }

    protected override void OnEnabled()
    {
        _handler ??= HandleCarSpawned;
        TraficCarSpawner.OnCarSpawned += _handler;
    }

    protected override void OnDisabled() => TraficCarSpawner.OnCarSpawned -= _handler;

    public void HandleCarSpawned(Transform car) => player_Transform = car;

    protected override void OnAfterFrame()
    {
        if (isColide || player_Transform == null) return;
        var own = Transform.Position;
        Transform.Position = new Vector3(own.X, own.Y, player_Transform.Position.Z + offset);
    }
}
