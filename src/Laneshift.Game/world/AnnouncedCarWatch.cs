using Laneshift.Engine.Scene;
using Laneshift.Game.Driving;

namespace Laneshift.Game.World;

/// <summary>Hands the car the spawner announces to the jumping road pieces that watch it.</summary>
public sealed class AnnouncedCarWatch : Component
{
    public PlateformController[] watchers = Array.Empty<PlateformController>();

    private Action<Transform>? _handler;

    protected override void OnEnabled()
    {
        _handler ??= Watch;
        TraficCarSpawner.OnCarSpawned += _handler;
    }

    protected override void OnDisabled() => TraficCarSpawner.OnCarSpawned -= _handler;

    public void Watch(Transform car)
    {
        foreach (var watcher in watchers) watcher.PlayerPOs = car;
    }
}
