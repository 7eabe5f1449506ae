/*
 * Builds the templates from which traffic cars are made. The first read of Templates runs Build,
 * which walks Looks in order and has Create turn each row into one Template. Create works in two
 * stages: meshes and materials are made once per look, then captured by a delegate that assembles
 * a new object tree on each run. Cars of one look therefore share those meshes and materials,
 * while the objects, body, colliders and TraficCar component belong to a single car.
 */
using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.Traffic;

namespace Laneshift.Game.Content;

/// <summary>
/// The traffic car looks: taxi, van, hatchback, pickup and bus, each a template with a rigid body
/// on the traffic layer, the tag "TrafficCar", wheel colliders and the lamp material the head-light
/// reaction flashes. Built once per process.
/// </summary>
public static class TrafficCars
{
    /// <summary>Where a freshly built pool car waits before it is first placed.</summary>
    public static readonly Vector3 ParkedPosition = new(0f, -0.1f, -500f);
    /// <summary>
    /// Raises the collider box, body mesh and wheel centres by the same amount above the root;
    /// applying it to only some of them would pull the car apart.
    /// </summary>
    private const float BodyLift = 0.1f;

    /// <summary>
    /// Null until Templates is first read, then kept for the life of the process.
    /// </summary>
    private static List<Template>? _templates;

    private static readonly (CarShape Shape, string Paint)[] Looks =
    {
        (new CarShape("Taxi", 4.5f, 1.82f, 0.52f, 0.22f, new Vector2(1.62f, 2.3f), new Vector2(1.36f, 1.4f), 0.52f, -0.2f, 0.34f, RoofSign: true), "#F5C518"),
        (new CarShape("Van", 5.0f, 2.0f, 1.1f, 0.3f, new Vector2(1.96f, 3.4f), new Vector2(1.9f, 3.1f), 0.75f, -0.55f, 0.38f), "#ECEFF1"),
        (new CarShape("Hatchback", 3.8f, 1.72f, 0.55f, 0.22f, new Vector2(1.56f, 2.1f), new Vector2(1.32f, 1.5f), 0.6f, -0.25f, 0.33f), "#3A7BD5"),
        (new CarShape("Pickup", 5.0f, 1.95f, 0.7f, 0.34f, new Vector2(1.8f, 1.7f), new Vector2(1.65f, 1.3f), 0.62f, 0.7f, 0.4f, OpenBed: true), "#3F8F4F"),
        (new CarShape("Bus", 9.5f, 2.4f, 1.6f, 0.35f, new Vector2(2.36f, 9.0f), new Vector2(2.3f, 8.8f), 0.9f, -0.05f, 0.5f, WheelInset: 0.7f), "#C2412D"),
    };

    /// <summary>
    /// Racing first reads may each run Build, but only one list is stored and every caller gets
    /// that one.
    /// </summary>
    public static IReadOnlyList<Template> Templates => LazyInitializer.EnsureInitialized(ref _templates, () => Build());

    private static List<Template> Build()
    {
        var catalog = CarCatalog.Shared;
        var list = new List<Template>();
        foreach (var (shape, paint) in Looks) list.Add(Create(catalog, shape, new Material(shape.Name + " paint", Rgba.FromHex(paint))));
        return list;
    }

    private static Template Create(CarCatalog catalog, CarShape shape, Material paint)
    {
        var bodyMesh = CarModels.Body(shape);
        var wheelMesh = CarModels.Wheel(shape.WheelRadius);
        var lamps = new Material(shape.Name + " lamps", Rgba.White);
        var rims = new Material(shape.Name + " rims", Rgba.White, catalog.DefaultRim) { EnableInstancing = true };

        return new Template(shape.Name, () =>
        {
            var root = new SceneObject(shape.Name) { Tag = RoadLayout.TrafficCarTag, Layer = RoadLayout.TrafficCarLayer };
            root.Transform.Position = ParkedPosition;
            var body = root.AddComponent<RigidBody>();
            body.Interpolate = true;
            // Only the Bus, at 9.5 long, passes the 7 limit and weighs 9000; the other looks reach
            // 5.0 at most and weigh 1400.
            body.Mass = shape.Length > 7f ? 9000f : 1400f;
            body.Constraints = AxisLock.Rotation;
            // The car holds its own height every step, so it needs neither gravity nor springs.
            body.UseGravity = false;
            var box = root.AddComponent<BoxCollider>();
            float height = shape.BodyHeight + shape.CabinHeight;
            // The box sits on the root, so its centre must include the lift itself. With clearance
            // 0.2 and height 1.0 the centre is 0.1 + 0.2 + 0.5 = 0.8, and the box spans 0.3 to
            // 1.3.
            box.Center = new Vector3(0f, BodyLift + shape.Clearance + height * 0.5f, 0f);
            box.Size = new Vector3(shape.Width, height, shape.Length);

            var bodyObject = new SceneObject("Body", root.Transform) { Layer = RoadLayout.TrafficCarLayer };
            bodyObject.Transform.LocalPosition = new Vector3(0f, BodyLift, 0f);
            bodyObject.AddComponent<MeshFilter>().Mesh = bodyMesh;
            var renderer = bodyObject.AddComponent<MeshRenderer>();
            // The order matters: lamps stands at index 3, and CarModels.LampSlot, passed to
            // TraficCar below, has to name that entry.
            renderer.SharedMaterials = new[] { paint, catalog.Glass, catalog.Trim, lamps };

            var colliders = new WheelCollider[4];
            var meshes = new Transform[4];
            // These already include BodyLift and are relative to the root, so collider mounts and
            // wheel meshes both hang directly from the root.
            var centres = CarModels.WheelCentres(shape, BodyLift);
            for (int i = 0; i < 4; i++)
            {
                var mount = new SceneObject("Wheel Collider", root.Transform) { Layer = RoadLayout.TrafficCarLayer };
                mount.Transform.LocalPosition = centres[i];
                var wheel = mount.AddComponent<WheelCollider>();
                wheel.Radius = shape.WheelRadius;
                wheel.SuspensionDistance = PlayerCarTemplate.SuspensionDistance;
                // Kept off: the pinned car rides on nothing, and the meshes still take the wheels' poses.
                wheel.Enabled = false;
                colliders[i] = wheel;

                var mesh = new SceneObject("Wheel", root.Transform) { Layer = RoadLayout.TrafficCarLayer };
                mesh.Transform.LocalPosition = centres[i];
                mesh.AddComponent<MeshFilter>().Mesh = wheelMesh;
                mesh.AddComponent<MeshRenderer>().SharedMaterials = new[] { catalog.Rubber, rims };
                // Index i must mean the same wheel in both arrays, as TraficCar receives them as
                // parallel lists.
                meshes[i] = mesh.Transform;
            }

            // The initializer fills the fields before AddComponent receives the component, so it
            // is never attached without its wheels and renderer.
            root.AddComponent(new TraficCar
            {
                wheelColliders = colliders,
                wheelTransforms = meshes,
                headLightObj = renderer,
                indexOfHeadLight = CarModels.LampSlot,
            });
            return root;
        });
    }
}
