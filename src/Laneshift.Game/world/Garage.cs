using Laneshift.Engine.Scene;

namespace Laneshift.Game.World;

/// <summary>Marks a garage building among the scenery; it has no behaviour.</summary>
public sealed class Garage : Component
{
}
