using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Driving;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;
using Laneshift.Game.World;

namespace Laneshift.Game.Content;

/// <summary>What the prototype scenes have in common: the city's light and layers, a camera, and the endless city road.</summary>
internal static class PrototypeStage
{
    /// <summary>Where the prototype cars start, as the run's car does.</summary>
    public static Vector3 Start => TraficCarSpawner.SpawnPosition;

    /// <summary>The driving layers, the sky and sun, and the main camera behind and above the start, looking down the road.</summary>
    public static SceneObject CitySetting()
    {
        RoadLayout.DefineLayers();
        RoadLayout.SetCollisions();
        CitySky.Apply(fogStart: 45f, fogEnd: 175f, new Vector3(48f, -35f, 0f), Rgba.FromHex("#FFF1DC"));
        var camera = CitySky.AddMainCamera(fieldOfView: 60f, farClip: 200f);
        camera.NearClip = 0.3f;
        var cameraObject = camera.SceneObject;
        cameraObject.Transform.Position = new Vector3(0f, DrivingSceneBuilder.CameraHeight, Start.Z + DrivingSceneBuilder.CameraOffset);
        cameraObject.Transform.LookAt(new Vector3(0f, 1.1f, Start.Z + 9f), Vector3.UnitY);
        return cameraObject;
    }

    /// <summary>Two city road pieces that leapfrog ahead of <paramref name="follow"/>, or of the announced car when it is null.</summary>
    public static void Road(Transform? follow)
    {
        var first = CityRoad.BuildPiece("City Road A", RoadLayout.FirstPieceZ, seed: 11);
        var second = CityRoad.BuildPiece("City Road B", RoadLayout.FirstPieceZ + RoadLayout.PieceLength, seed: 23);
        new SceneObject("City Spawner").AddComponent(new CitySpawner
        {
            firstRoad = first,
            secondRoad = second,
            roadLength = RoadLayout.PieceLength * 2f,
            player = follow,
        });
    }

    /// <summary>Roster car <paramref name="index"/> on four wheel colliders, at the start.</summary>
    public static CarChassis Chassis(string name, int index)
    {
        var catalog = CarCatalog.Shared;
        var shape = catalog.Shapes[index];
        var record = catalog.Roster.cars[index];
        var lamps = new Material(shape.Name + " lamps", Rgba.White);
        var chassis = CarChassis.Build(name, shape, CarModels.Body(shape),
            new[] { record.PlayerCarmaterial!, catalog.Glass, catalog.Trim, lamps },
            CarModels.Wheel(shape.WheelRadius), new[] { catalog.Rubber, record.PlayerTireMaterial! });
        chassis.Root.Transform.Position = Start;
        return chassis;
    }

    /// <summary>The catalogue record of roster car <paramref name="index"/>.</summary>
    public static Cars Record(int index) => CarCatalog.Shared.Roster.cars[index];

    /// <summary>A camera point behind and above <paramref name="car"/>, travelling with it.</summary>
    public static Transform CameraPoint(Transform car)
    {
        var point = new SceneObject("Camera Point", car);
        point.Transform.LocalPosition = new Vector3(0f, DrivingSceneBuilder.CameraHeight, DrivingSceneBuilder.CameraOffset);
        return point.Transform;
    }

    /// <summary>
    /// The run HUD's on-screen driving controls on a canvas of their own, driving
    /// <paramref name="target"/> as its keys do: the arrows as A and D, GAS as W, BRAKE as S
    /// (a backward move and the brake). A null target waits for the scene to set one.
    /// </summary>
    public static TouchDriving OnScreenControls(IDriveTarget? target, bool steering = true, bool brake = true)
    {
        var canvasObject = new SceneObject("Touch Canvas");
        canvasObject.AddComponent<Canvas>();
        var controls = canvasObject.AddComponent(HudBuilder.DrivingControls(canvasObject.Transform, steering, brake));
        return canvasObject.AddComponent(new TouchDriving { controls = controls, driven = target, brakeMovesBack = true });
    }
}
