using Laneshift.Engine.Scene;
using Laneshift.Game.Driving;

namespace Laneshift.Game.World;

/// <summary>
/// A road wall's own component: it looks up the player's car at its first frame and does nothing
/// on contact (the car itself reacts to the walls through their tags and layers).
/// </summary>
public sealed class Wall : Component
{
    private CarController? carController;

    public CarController? CarController => carController;

    protected override void OnFirstFrame() => carController = SceneObject.FindFirst<CarController>();
}
