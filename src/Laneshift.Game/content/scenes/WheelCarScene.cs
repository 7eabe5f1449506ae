/*
 * Sets up a drivable wheel-collider car as a prototype scene, which SceneTable turns into a build
 * row through Scene.Row. Build makes the camera and chassis first, because the steps after them
 * need the chassis root or the drive component.
 */
using Laneshift.Engine.Scene;
using Laneshift.Game.Prototypes;

namespace Laneshift.Game.Content;

/// <summary>The wheel-collider test car on the city road with the camera-point follower.</summary>
public static class WheelCarScene
{
    /// <summary>Rear-wheel torque at full input: enough to pull the 1200 kg car along briskly.</summary>
    private const float MotorTorque = 1500f;

    /// <summary>
    /// Build is only handed over as a delegate here; creating this field makes no scene objects.
    /// </summary>
    public static readonly PrototypeScene Scene = new(
        "wheel car",
        "Wheel-collider test car with the camera-point follower",
        "W / S or GAS / BRAKE drive the rear wheels   A / D or the arrows steer the front wheels",
        "The wheel-collider test car, front wheels steering and rear wheels driven, with the camera-point follower",
        Build);

    private static void Build(LoadedScene scene)
    {
        var camera = PrototypeStage.CitySetting();
        var chassis = PrototypeStage.Chassis("Wheel Car", 2);
        var root = chassis.Root;
        // Colliders and visible wheels come from the same chassis, so the component works on
        // matching sets.
        var wheels = root.AddComponent(new WheelColider
        {
            wheelColliders = new(chassis.Wheels),
            wheelTransforms = new(chassis.WheelMeshes),
            motorTorque = MotorTorque,
        });
        camera.AddComponent(new CameraController { cameraPointTransform = PrototypeStage.CameraPoint(root.Transform), carObject = root });
        PrototypeStage.Road(root.Transform);
        PrototypeStage.OnScreenControls(wheels);
    }
}
