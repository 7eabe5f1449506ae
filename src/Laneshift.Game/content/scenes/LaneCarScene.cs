/*
 * Stages a single driveable car from the shared PrototypeStage parts. Scene holds the texts and
 * the Build callback, which PrototypeScene's scene row runs before it adds the caption. Build sets
 * up layers, sky and camera, then the car, and last the road and touch controls, which need the
 * car's transform and its adapter.
 */
using Laneshift.Engine.Scene;
using Laneshift.Game.Driving;
using Laneshift.Game.Prototypes;

namespace Laneshift.Game.Content;

/// <summary>The earlier lane car with its input adapter on the city road between its walls, the follow camera behind it.</summary>
public static class LaneCarScene
{
    public static readonly PrototypeScene Scene = new(
        "lane car",
        "Earlier lane car: speed floor 8, brake below 21 jumps to 25",
        "W / GAS faster   S / BRAKE slower   A / D or arrows: lane   Space or right mouse: brake",
        "The earlier lane car and its input adapter on the city road between its walls",
        Build);

    private static void Build(LoadedScene scene)
    {
        var camera = PrototypeStage.CitySetting();
        var chassis = PrototypeStage.Chassis("Lane Car", 0);
        var root = chassis.Root;
        // Index 0 picks both the chassis and the record, and the two must stay equal, or the car
        // would carry another roster entry's record than the body it shows.
        root.AddComponent(new Car
        {
            rb = chassis.Body,
            centerOfMass = chassis.Centre.Transform,
            carWheel = new CarWheels { wheelCollider = chassis.Wheels, wheelTransform = chassis.WheelMeshes },
            carPlayer = PrototypeStage.Record(0),
            wallLeftside = RoadLayout.LeftWallMask,
            wallrightSide = RoadLayout.RightWallMask,
        });
        var adapter = root.AddComponent<CarHanler>();
        camera.AddComponent(new CameraMovement { player_Transform = root.Transform, Offset = DrivingSceneBuilder.CameraOffset });
        PrototypeStage.Road(root.Transform);
        PrototypeStage.OnScreenControls(adapter);
    }
}
