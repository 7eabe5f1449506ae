using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.Driving;
using Laneshift.Game.Hud;
using Laneshift.Game.Traffic;
using Laneshift.Game.World;

namespace Laneshift.Game.Content;

/// <summary>
/// The city driving scene (build index 2): sky and fog, the sun, the follow camera, the run HUD,
/// the car spawner with the roster, the traffic controller with its pool templates, the lane
/// markers, the two leapfrogging city road pieces and the on-screen driving controls.
/// </summary>
public static class DrivingSceneBuilder
{
    /// <summary>The follow camera stands this far behind the car and this high.</summary>
    public const float CameraOffset = -7.5f;
    public const float CameraHeight = 3.6f;

    public static void Build(LoadedScene scene)
    {
        RoadLayout.DefineLayers();
        RoadLayout.SetCollisions();

        CitySky.Apply(fogStart: 45f, fogEnd: 175f, new Vector3(48f, -35f, 0f), Rgba.FromHex("#FFF1DC"));
        var camera = CitySky.AddMainCamera(fieldOfView: 60f, farClip: 200f); // past the end of the fog nothing shows
        camera.NearClip = 0.3f;
        var cameraObject = camera.SceneObject;
        float startZ = TraficCarSpawner.SpawnPosition.Z;
        cameraObject.Transform.Position = new Vector3(0f, CameraHeight, startZ + CameraOffset);
        cameraObject.Transform.LookAt(new Vector3(0f, 1.1f, startZ + 9f), Vector3.UnitY);
        cameraObject.AddComponent<CameraMovement>().Offset = CameraOffset;

        var hud = HudBuilder.Build(restartScene: SceneIndex.CityDriving);

        var catalog = CarCatalog.Shared;
        var spawner = new SceneObject("Car Spawner").AddComponent<TraficCarSpawner>();
        spawner.SelectedCars = catalog.Roster;
        spawner.somasterList = catalog.Items;

        var traffic = new SceneObject("Traffic");
        traffic.AddComponent(new TraficController
        {
            carSpawner = spawner,
            carPrefab = new List<Template>(TrafficCars.Templates),
            traficCarMask = RoadLayout.TrafficMask,
        });

        var lanes = new SceneObject("Lanes");
        var markers = new Transform[RoadLayout.LaneCount];
        for (int i = 0; i < markers.Length; i++)
        {
            var marker = new SceneObject("Lane " + i, lanes.Transform);
            marker.Transform.LocalPosition = new Vector3(RoadLayout.LaneX(i), -0.1f, 0f);
            markers[i] = marker.Transform;
        }
        lanes.AddComponent(new LaneManager { LanePos = markers });
        lanes.AddComponent<LanePosMovement>();

        var first = CityRoad.BuildPiece("City Road A", RoadLayout.FirstPieceZ, seed: 11);
        var second = CityRoad.BuildPiece("City Road B", RoadLayout.FirstPieceZ + RoadLayout.PieceLength, seed: 23);
        new SceneObject("City Spawner").AddComponent(new CitySpawner
        {
            firstRoad = first,
            secondRoad = second,
            roadLength = RoadLayout.PieceLength * 2f,
        });

        var touch = hud.GetComponent<TouchControls>();
        new SceneObject("Touch Driving").AddComponent(new TouchDriving { controls = touch });
        ScriptedRun.AddIfAsked();
    }
}
