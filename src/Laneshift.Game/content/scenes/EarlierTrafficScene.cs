using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Driving;
using Laneshift.Game.Hud;
using Laneshift.Game.Prototypes;
using Laneshift.Game.Traffic;

namespace Laneshift.Game.Content;

/// <summary>
/// The run's car and HUD on the city road with the two earlier traffic managers in place of the
/// traffic controller: the first places new cars at lane points that travel 90 ahead of the car,
/// the second only re-times its interval.
/// </summary>
public static class EarlierTrafficScene
{
    /// <summary>How far ahead of the car the lane points travel.</summary>
    private const float LanePointsAhead = 90f;

    public static readonly PrototypeScene Scene = new(
        "earlier traffic",
        "Earlier traffic managers: new cars every 50-80 / mph s, never reused",
        "W faster   S slower   A / D change lane   Space brake   F head lights",
        "The run's car with the two earlier traffic managers in place of the traffic controller",
        Build);

    private static void Build(LoadedScene scene)
    {
        var camera = PrototypeStage.CitySetting();
        camera.AddComponent<CameraMovement>().Offset = DrivingSceneBuilder.CameraOffset;
        var hud = HudBuilder.Build(restartScene: SceneIndex.EarlierTraffic);

        // The spawner comes first, so the car stands when the first manager looks for it.
        var spawner = DrivingSceneBuilder.PlayerCarSpawner();

        var lanes = new SceneObject("Lane Points");
        var points = new List<Transform>();
        for (int i = 0; i < RoadLayout.LaneCount; i++)
        {
            var point = new SceneObject("Lane Point " + i, lanes.Transform);
            point.Transform.LocalPosition = new Vector3(RoadLayout.LaneX(i), 0f, 0f);
            points.Add(point.Transform);
        }
        lanes.AddComponent(new LanePosMovement { offset = LanePointsAhead });

        new SceneObject("Trafic Car Manager").AddComponent(new TraficCarManager
        {
            lANS = points,
            CarsObj = new List<Template>(TrafficCars.Templates),
        });
        new SceneObject("Trafic Manager").AddComponent(new TraficManager { carSpawner = spawner });

        PrototypeStage.Road(null);
        new SceneObject("Touch Driving").AddComponent(new TouchDriving { controls = hud.GetComponent<TouchControls>() });
    }
}
