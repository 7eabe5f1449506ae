using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Driving;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Content;

/// <summary>
/// The driving model of a roster car: a rigid body riding on four wheel colliders, a box
/// collider, the car controller with its layer masks, the body with its head-light material,
/// wheel meshes, head-light beams, the explosion effect and a decal projector over the roof.
/// </summary>
public static class PlayerCarTemplate
{
    public const float SuspensionDistance = CarChassis.SuspensionDistance;
    public const float Sag = CarChassis.Sag;

    public static readonly Vector4 HeadLightsOn = new(1f, 0.97f, 0.8f, 1f);
    public static readonly Vector4 HeadLightsOff = new(0.22f, 0.2f, 0.14f, 1f);

    private static Template? _coinText;

    public static Template Create(CarCatalog catalog, CarShape shape, Cars record)
    {
        // The head lights' material lights up with the flash; the tail lights keep one of their own.
        var bodyMesh = CarModels.Body(shape, tailLampsOfTheirOwn: true);
        var wheelMesh = CarModels.Wheel(shape.WheelRadius);
        var lamps = new Material(shape.Name + " lamps", Rgba.White);
        lamps.EnableKeyword(Material.EmissionKeyword);
        lamps.SetColor(Material.EmissionColorProperty, HeadLightsOff);
        var tailLamps = new Material(shape.Name + " tail lamps", Rgba.White);
        var beamMesh = Shapes.Prism(0.5f, 0.2f, 2.4f, 0.9f, 9f);
        LazyInitializer.EnsureInitialized(ref _coinText, () => HudBuilder.CoinBonusText());
        var coinText = _coinText;

        return new Template(shape.Name, () =>
        {
            var chassis = CarChassis.Build(shape.Name, shape, bodyMesh, new[] { record.PlayerCarmaterial!, catalog.Glass, catalog.Trim, lamps, tailLamps },
                wheelMesh, new[] { catalog.Rubber, record.PlayerTireMaterial! });
            var root = chassis.Root;
            root.Tag = RoadLayout.PlayerTag;
            var body = chassis.Body;
            var centre = chassis.Centre;
            var renderer = chassis.Renderer;
            var wheels = new CarWheel { wheelCollider = chassis.Wheels, wheelTransform = chassis.WheelMeshes };

            var beams = new SceneObject[2];
            for (int i = 0; i < 2; i++)
            {
                float side = i == 0 ? -1f : 1f;
                var beam = new SceneObject(i == 0 ? "Head Light Left" : "Head Light Right", root.Transform);
                beam.Transform.LocalPosition = new Vector3(side * shape.Width * 0.33f, shape.Clearance + shape.BodyHeight * 0.7f, shape.Length * 0.5f + 0.05f);
                beam.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f); // the prism grows along +y: turned to point down the road
                beam.AddComponent<MeshFilter>().Mesh = beamMesh;
                beam.AddComponent<MeshRenderer>().SharedMaterial = catalog.Beam;
                beam.SetActive(false);
                beams[i] = beam;
            }

            var explosion = BuildExplosion(root.Transform, shape);

            AddRoofDecal(root.Transform, shape);

            var controller = root.AddComponent(new CarController
            {
                carWheel = wheels,
                carPlayer = record,
                centerOfMassObj = centre,
                rb = body,
                wallLeftside = RoadLayout.RightWallMask,
                wallrightSide = RoadLayout.LeftWallMask,
                colorMaterial = record.PlayerCarmaterial,
                WheeelMaterial = record.PlayerTireMaterial,
                master_Selection = catalog.Items,
                PlayercarLayer = LayerMask.Of(RoadLayout.PlayerCarLayer),
                coinTxt = coinText,
                lite_1 = beams[0],
                lite_2 = beams[1],
                objectRenderer = renderer,
                HeadLightNo = CarModels.LampSlot,
                emissionColorOn = HeadLightsOn,
                emissionColorOff = HeadLightsOff,
                ExplosionParticle = explosion,
                detectionLayer = RoadLayout.TrafficMask,
            });
            _ = controller;
            return root;
        });
    }

    /// <summary>Height above the car that the explosion's smoke stays under (the follow camera flies over it after a crash).</summary>
    public const float ExplosionCeiling = 4f;

    /// <summary>
    /// A short burst of fire at the car's bonnet and a puff of dark smoke that rises a little and
    /// fades, both small and low: the camera's push after the crash flies over them, never through.
    /// </summary>
    private static SceneObject BuildExplosion(Transform parent, CarShape shape)
    {
        var explosion = new SceneObject("Explosion", parent);
        explosion.Transform.LocalPosition = new Vector3(0f, shape.Clearance + shape.BodyHeight, shape.Length * 0.3f);
        var fire = new SceneObject("Fire", explosion.Transform).AddComponent<ParticleBurst>();
        fire.Count = 40;
        fire.Speed = 4.5f;
        fire.Lifetime = 0.8f;
        fire.Size = 0.32f;
        fire.Gravity = 2f;
        fire.Color = Rgba.FromHex("#FFB23F");
        fire.EndColor = new Vector4(0.6f, 0.1f, 0.03f, 0f);
        var smoke = new SceneObject("Smoke", explosion.Transform).AddComponent<ParticleBurst>();
        smoke.Count = 24;
        smoke.Speed = 1.6f;
        smoke.Lifetime = 1.6f;
        smoke.Size = 0.5f;
        smoke.Gravity = -0.6f;
        smoke.Color = new Vector4(0.16f, 0.15f, 0.14f, 0.85f);
        smoke.EndColor = new Vector4(0.08f, 0.08f, 0.08f, 0f);
        explosion.SetActive(false);
        return explosion;
    }

    /// <summary>The garage's display model: body and wheels, no physics.</summary>
    public static Template CreateShowcase(CarCatalog catalog, CarShape shape, Cars record)
    {
        var bodyMesh = CarModels.Body(shape);
        var wheelMesh = CarModels.Wheel(shape.WheelRadius);
        var lamps = new Material(shape.Name + " showcase lamps", Rgba.White);
        return new Template(shape.Name + " Showcase", () =>
        {
            var root = new SceneObject(shape.Name + " Showcase");
            var bodyObject = new SceneObject("Body", root.Transform);
            bodyObject.AddComponent<MeshFilter>().Mesh = bodyMesh;
            bodyObject.AddComponent<MeshRenderer>().SharedMaterials = new[] { record.SelectCarMaterial!, catalog.Glass, catalog.Trim, lamps };
            foreach (var c in CarModels.WheelCentres(shape))
            {
                var mesh = new SceneObject("Wheel", root.Transform);
                mesh.Transform.LocalPosition = c;
                mesh.AddComponent<MeshFilter>().Mesh = wheelMesh;
                mesh.AddComponent<MeshRenderer>().SharedMaterials = new[] { catalog.Rubber, record.SelectTireMaterial! };
            }
            AddRoofDecal(root.Transform, shape);
            AddBuyButton(root.Transform, record);
            return root;
        });
    }

    /// <summary>
    /// The decal projector over the roof, looking straight down with the picture's top towards the
    /// nose: the roof is the panel both the follow camera and the garage camera see whole. The patch
    /// stays inside the roof (and between a roof rack's rails); the roof lies in the middle of the
    /// projector's depth, so it is found whatever the car's shape.
    /// </summary>
    private static void AddRoofDecal(Transform root, CarShape shape)
    {
        var decalObject = new SceneObject("Decal", root);
        float roof = shape.Clearance + shape.BodyHeight + shape.CabinHeight + 0.05f;
        decalObject.Transform.LocalPosition = new Vector3(0f, roof, shape.CabinShift * 1.3f);
        decalObject.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        var decal = decalObject.AddComponent<DecalProjector>();
        decal.Size = new Vector3(shape.CabinTop.X * 0.74f, shape.CabinTop.Y * 0.9f, 0.6f);
    }

    /// <summary>
    /// The display model's Buy button with the car's price, on a screen layer of the model's own
    /// (below the garage's screen, so its popups cover it). Hidden until the garage shows it for a locked car.
    /// </summary>
    private static void AddBuyButton(Transform root, Cars record)
    {
        var layer = new SceneObject("Buy Layer", root);
        layer.AddComponent<Canvas>().SortOrder = -1;
        var buy = Widgets.Button("BuyCarButton", layer.Transform, new UiLayout(Anchors.Bottom, new Vector2(-390f, 130f), new Vector2(460f, 140f)),
            HudArt.Gold, null);
        Widgets.Text("BuyCaption", buy.Face, UiLayout.Pinned(Anchors.Left, new Vector2(26f, 0f), new Vector2(130f, 100f)),
            "BUY", 54f, HudArt.Ink, TextAlign.MiddleLeft, bold: true).ShadowColor = Vector4.Zero;
        Widgets.Icon("BuyCoin", buy.Face, UiLayout.Pinned(Anchors.Left, new Vector2(160f, 0f), new Vector2(70f, 70f)), HudArt.Coin);
        var price = Widgets.Text("BuyPrice", buy.Face, UiLayout.Pinned(Anchors.Right, new Vector2(-24f, 0f), new Vector2(200f, 100f)),
            ((int)record.CarAmount).ToString(System.Globalization.CultureInfo.InvariantCulture), 54f, HudArt.Ink, TextAlign.MiddleRight, bold: true);
        price.ShadowColor = Vector4.Zero;
        var marker = buy.Button.SceneObject.AddComponent<Garage.CarButton>();
        marker.selectCar = record;
        marker.carAmt = price;
        buy.Button.SceneObject.SetActive(false);
    }
}
