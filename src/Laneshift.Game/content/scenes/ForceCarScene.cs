/*
 * Builds one prototype scene from its static description, whose last argument is the build method.
 * That method lays out the city setting, makes the car and gives it a body, a collider and its
 * force components. The camera, road and on-screen controls come after, because each is handed the
 * car or its input component.
 */
using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Prototypes;

namespace Laneshift.Game.Content;

/// <summary>
/// The force-driven test car on the city road, a light body that glides without gravity (so no
/// friction eats its small forces) and that the walls stop, with the camera-point follower.
/// </summary>
public static class ForceCarScene
{
    public static readonly PrototypeScene Scene = new(
        "force car",
        "Force-driven test car with the camera-point follower",
        "W / GAS push forward   S / BRAKE brake   A / D or arrows push sideways   (stops dead rolling back)",
        "The force-driven test car with the camera-point follower, its input fed from the driving controls",
        Build);

    private static void Build(LoadedScene scene)
    {
        var camera = PrototypeStage.CitySetting();
        // Index 1 here and in the Shapes lookup below must stay equal, or the collider takes
        // another entry's size.
        var car = SceneObject.Instantiate(PrototypeStage.Record(1).selectCar!, PrototypeStage.Start, Quaternion.Identity);
        car.Name = "Force Car";
        car.Layer = RoadLayout.PlayerCarLayer;
        var body = car.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.UseGravity = false;
        body.Interpolate = true;
        // With height and rotation locked, pushes and wall hits can move the car only along X and
        // Z.
        body.Constraints = AxisLock.PositionY | AxisLock.Rotation;
        var shape = CarCatalog.Shared.Shapes[1];
        var box = car.AddComponent<BoxCollider>();
        float height = shape.BodyHeight + shape.CabinHeight;
        // Lifts the box so its underside sits at the clearance: clearance 0.2 and height 1.2 give
        // a centre at 0.8, spanning 0.2 to 1.4.
        box.Center = new Vector3(0f, shape.Clearance + height * 0.5f, 0f);
        box.Size = new Vector3(shape.Width, height, shape.Length);
        car.AddComponent<CarHandler>();
        var input = car.AddComponent<ForceCarInput>();

        camera.AddComponent(new CameraController { cameraPointTransform = PrototypeStage.CameraPoint(car.Transform), carObject = car });
        PrototypeStage.Road(car.Transform);
        PrototypeStage.OnScreenControls(input);
    }
}
