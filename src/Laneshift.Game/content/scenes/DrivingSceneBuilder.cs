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
/// A driving scene (the city, desert and snow runs): its theme's sky and fog and sun, the follow
/// camera, the run HUD restarting the same scene, the car spawner with the roster, the traffic
/// controller with its pool templates, the lane markers, the theme's two leapfrogging road pieces
/// with their scenery, and the on-screen driving controls.
/// </summary>
public static class DrivingSceneBuilder
{
    /// <summary>
    /// The follow camera stands this far behind the car and this high, looking down at the road a
    /// little ahead of it: the car sits in the middle band of the screen, between the top bar and
    /// the on-screen controls, and stays on the screen in the outer lanes down to a 4:3 window.
    /// </summary>
    public const float CameraOffset = -12f;
    public const float CameraHeight = 7f;
    public const float CameraLookAhead = 5f;
    public const float CameraFieldOfView = 55f;

    /// <summary>The city run.</summary>
    public static void Build(LoadedScene scene) => Build(scene, RoadTheme.City);

    public static void Build(LoadedScene scene, RoadTheme theme)
    {
        RoadLayout.DefineLayers();
        RoadLayout.SetCollisions();

        theme.Sky.Apply();
        var camera = CitySky.AddMainCamera(fieldOfView: CameraFieldOfView, farClip: theme.Sky.FogEnd + 25f); // past the end of the fog nothing shows
        camera.NearClip = 0.3f;
        var cameraObject = camera.SceneObject;
        float startZ = TraficCarSpawner.SpawnPosition.Z;
        cameraObject.Transform.Position = new Vector3(0f, CameraHeight, startZ + CameraOffset);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, startZ + CameraLookAhead), Vector3.UnitY);
        cameraObject.AddComponent<CameraMovement>().Offset = CameraOffset;

        var hud = HudBuilder.Build(restartScene: theme.BuildIndex);

        var spawner = PlayerCarSpawner();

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

        var first = theme.BuildPiece(theme.Name + " Road A", RoadLayout.FirstPieceZ, 11);
        var second = theme.BuildPiece(theme.Name + " Road B", RoadLayout.FirstPieceZ + RoadLayout.PieceLength, 23);
        theme.Dress?.Invoke(first, second);
        new SceneObject("City Spawner").AddComponent(new CitySpawner
        {
            firstRoad = first,
            secondRoad = second,
            roadLength = RoadLayout.PieceLength * 2f,
        });

        var touch = hud.GetComponent<TouchControls>();
        new SceneObject("Touch Driving").AddComponent(new TouchDriving { controls = touch });
        TestDrivers.ScriptedRun.AddIfAsked();
    }

    /// <summary>The spawner of the player's car, with the shared roster and item lists.</summary>
    internal static TraficCarSpawner PlayerCarSpawner()
    {
        var catalog = CarCatalog.Shared;
        var spawner = new SceneObject("Car Spawner").AddComponent<TraficCarSpawner>();
        spawner.SelectedCars = catalog.Roster;
        spawner.somasterList = catalog.Items;
        return spawner;
    }
}
