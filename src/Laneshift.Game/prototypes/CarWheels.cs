using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Prototypes;

/// <summary>The lane car's wheel colliders and the wheel meshes that follow them, paired by position.</summary>
public sealed class CarWheels
{
    public WheelCollider[] wheelCollider = Array.Empty<WheelCollider>();
    public Transform[] wheelTransform = Array.Empty<Transform>();
}
