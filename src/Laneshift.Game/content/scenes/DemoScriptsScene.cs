using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.Driving;
using Laneshift.Game.Progress;
using Laneshift.Game.Prototypes;

namespace Laneshift.Game.Content;

/// <summary>
/// The demo scripts together: a plain car pushed forward while W is held, announced by the car
/// spawner to the platform demo spawner, which lays the road ahead in three platforms (the first
/// long enough to bridge the 280 of its wrap), the z-following demo camera, the list pool demo,
/// the number sort demo and the time-scale test with its greeting button.
/// </summary>
public static class DemoScriptsScene
{
    private const float CarSpeed = 14f;
    private const float RoadWidth = RoadLayout.LaneCount * RoadLayout.LaneWidth;

    public static readonly PrototypeScene Scene = new(
        "demo scripts",
        "Demo scripts: platforms, z-follow camera, pool, sort, time-scale test",
        "Hold W or GAS to drive forward   SAY HI button: writes a greeting to the log",
        "A plain car on a road of spawned platforms with the demo camera, pool, sort and test scripts",
        Build);

    private static Template? _car;
    private static Template[]? _platforms;
    private static Template? _crate;

    private static void Build(LoadedScene scene)
    {
        var camera = PrototypeStage.CitySetting();
        camera.AddComponent(new CameraMovementdemo { offset = DrivingSceneBuilder.CameraOffset });

        var roster = new PlayerCars();
        roster.cars.Add(new Cars { Carprefab = LazyInitializer.EnsureInitialized(ref _car, () => DemoCar()) });
        var spawner = new SceneObject("Car Spawner").AddComponent<TraficCarSpawner>();
        spawner.SelectedCars = roster;

        var platforms = LazyInitializer.EnsureInitialized(ref _platforms, () => new[]
        {
            Platform("Platform A", back: 230f, Rgba.FromHex("#3B3E45")),
            Platform("Platform B", back: 50f, Rgba.FromHex("#4A4437")),
            Platform("Platform C", back: 50f, Rgba.FromHex("#37444A")),
        });
        new SceneObject("Platform Spawner").AddComponent(new PlaterformDemoSpawner
        {
            plateformDataList = new List<PlateformData>
            {
                new() { plateform = platforms[0], SpawnDistance = 0f, isStart = true },
                new() { plateform = platforms[1], SpawnDistance = 100f },
                new() { plateform = platforms[2], SpawnDistance = 100f, isEnd = true },
            },
        });

        new SceneObject("Object Pool Demo").AddComponent(new ObjectPoolDemo { platformPrefab = LazyInitializer.EnsureInitialized(ref _crate, () => Crate()) });
        new SceneObject("Demo").AddComponent<Demo>();
        var test = new SceneObject("Test").AddComponent<Test>();
        var canvas = new SceneObject("Test Canvas");
        canvas.AddComponent<Engine.UI.Canvas>();
        var hi = Widgets.Button("SayHiButton", canvas.Transform, UiLayout.Pinned(Anchors.BottomLeft, new Vector2(40f, 40f), new Vector2(300f, 120f)),
            HudArt.Blue, "SAY HI", fontSize: 44f);
        hi.Button.OnClick.AddListener(test.inClickBtn);
        // The car comes from the spawner at the first frame and takes the GAS pedal then.
        PrototypeStage.OnScreenControls(null, steering: false, brake: false);
    }

    /// <summary>A roster car's look on a plain body that rests on the platforms, pushed by <see cref="PlayerMove"/>.</summary>
    private static Template DemoCar()
    {
        var look = PrototypeStage.Record(3).selectCar!;
        var shape = CarCatalog.Shared.Shapes[3];
        return new Template("Demo Car", () =>
        {
            var root = new SceneObject("Demo Car");
            SceneObject.Instantiate(look, root.Transform);
            var body = root.AddComponent<RigidBody>();
            body.Mass = 1200f;
            body.Interpolate = true;
            body.Constraints = AxisLock.Rotation;
            var box = root.AddComponent<BoxCollider>();
            float height = shape.BodyHeight + shape.CabinHeight;
            box.Center = new Vector3(0f, shape.Clearance + height * 0.5f, 0f);
            box.Size = new Vector3(shape.Width, height + shape.Clearance * 2f, shape.Length);
            var move = root.AddComponent(new PlayerMove { speed = CarSpeed });
            var camera = SceneObject.FindFirst<CameraMovementdemo>();
            if (camera != null) camera.player_Transform = root.Transform;
            var touch = SceneObject.FindFirst<TouchDriving>();
            if (touch != null) touch.driven = move;
            return root;
        });
    }

    /// <summary>The pool demo's object: a crate beside the road.</summary>
    private static Template Crate()
    {
        var mesh = MeshBuilder.Box(new Vector3(1.2f, 1.2f, 1.2f));
        var wood = new Material("crate", Rgba.FromHex("#A0703A"));
        return new Template("Crate", () =>
        {
            var crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(RoadWidth * 0.5f + 2f, 0.6f, 20f);
            crate.AddComponent<MeshFilter>().Mesh = mesh;
            crate.AddComponent<MeshRenderer>().SharedMaterial = wood;
            return crate;
        });
    }

    /// <summary>A stretch of road from <paramref name="back"/> behind its pivot to 50 ahead of it, with a solid top.</summary>
    private static Template Platform(string name, float back, Vector4 colour)
    {
        const float ahead = 50f;
        float length = back + ahead;
        var mesh = MeshBuilder.Box(new Vector3(RoadWidth, 0.4f, length));
        var edge = MeshBuilder.Box(new Vector3(0.3f, 0.05f, length));
        var paint = MeshBuilder.Merge("platform edges",
            MeshPart.At(edge, new Vector3(-RoadWidth * 0.5f + 0.4f, 0.22f, 0f)),
            MeshPart.At(edge, new Vector3(RoadWidth * 0.5f - 0.4f, 0.22f, 0f)));
        var top = new Material(name, colour);
        var line = new Material(name + " edges", Rgba.FromHex("#F2C230"));
        return new Template(name, () =>
        {
            var root = new SceneObject(name);
            var slab = new SceneObject("Slab", root.Transform);
            slab.Transform.LocalPosition = new Vector3(0f, -0.2f, (ahead - back) * 0.5f);
            slab.AddComponent<MeshFilter>().Mesh = mesh;
            slab.AddComponent<MeshRenderer>().SharedMaterial = top;
            var collider = slab.AddComponent<BoxCollider>();
            collider.Size = new Vector3(RoadWidth, 0.4f, length);
            var edges = new SceneObject("Edges", slab.Transform);
            edges.AddComponent<MeshFilter>().Mesh = paint;
            edges.AddComponent<MeshRenderer>().SharedMaterial = line;
            return root;
        });
    }
}
