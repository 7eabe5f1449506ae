namespace Laneshift.Engine.Physics;

/// <summary>How a push given to a rigid body is read.</summary>
public enum ForceKind
{
    /// <summary>A force (mass × distance / s²) acting for the whole next step.</summary>
    Force,
    /// <summary>A one-off change of momentum (mass × distance / s).</summary>
    Impulse,
    /// <summary>A one-off change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration acting for the whole next step, whatever the mass.</summary>
    Acceleration,
}
