using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Prototypes;

/// <summary>
/// Puts its object (a camera) on a camera point every physics step, turned to look from that point
/// at the car with the world's up.
/// </summary>
public sealed class CameraController : Component
{
    public Transform? cameraPointTransform;
    public SceneObject? carObject;

    protected override void OnFixedStep()
    {
        if (cameraPointTransform == null) return;
        var point = cameraPointTransform.Position;
        if (carObject != null)
        {
            var toCar = carObject.Transform.Position - point;
            if (toCar.LengthSquared() > 1e-6f) Transform.Rotation = MathX.LookRotation(toCar, Vector3.UnitY);
        }
        Transform.Position = point;
    }
}
