using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Physics;

/// <summary>A shape that takes part in contacts and casts.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps but does not push bodies apart.</summary>
    public bool IsTrigger { get; set; }
}
