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
    public const float SuspensionDistance = 0.2f;
    /// <summary>How far the springs sink under the car's weight at 2 cycles per second.</summary>
    public const float Sag = 9.81f / (4f * MathF.PI * MathF.PI * 4f);

    public static readonly Vector4 HeadLightsOn = new(1f, 0.97f, 0.8f, 1f);
    public static readonly Vector4 HeadLightsOff = new(0.22f, 0.2f, 0.14f, 1f);

    private static Template? _coinText;

    public static Template Create(CarCatalog catalog, CarShape shape, Cars record)
    {
        var bodyMesh = CarModels.Body(shape);
        var wheelMesh = CarModels.Wheel(shape.WheelRadius);
        var lamps = new Material(shape.Name + " lamps", Rgba.White);
        lamps.EnableKeyword(Material.EmissionKeyword);
        lamps.SetColor(Material.EmissionColorProperty, HeadLightsOff);
        var beamMesh = Shapes.Prism(0.5f, 0.2f, 2.4f, 0.9f, 9f);
        _coinText ??= HudBuilder.CoinBonusText();
        var coinText = _coinText;

        return new Template(shape.Name, () =>
        {
            var root = new SceneObject(shape.Name) { Tag = RoadLayout.PlayerTag, Layer = RoadLayout.PlayerCarLayer };
            var body = root.AddComponent<RigidBody>();
            body.Interpolate = true;
            body.Mass = 1200f;
            var box = root.AddComponent<BoxCollider>();
            float height = shape.BodyHeight + shape.CabinHeight;
            box.Center = new Vector3(0f, shape.Clearance + height * 0.5f, 0f);
            box.Size = new Vector3(shape.Width, height, shape.Length);

            var centre = new SceneObject("Centre Of Mass", root.Transform);
            centre.Transform.LocalPosition = new Vector3(0f, shape.Clearance + 0.15f, 0f);

            var bodyObject = new SceneObject("Body", root.Transform) { Layer = RoadLayout.PlayerCarLayer };
            bodyObject.AddComponent<MeshFilter>().Mesh = bodyMesh;
            var renderer = bodyObject.AddComponent<MeshRenderer>();
            renderer.SharedMaterials = new[] { record.PlayerCarmaterial!, catalog.Glass, catalog.Trim, lamps };

            var wheels = new CarWheel
            {
                wheelCollider = new WheelCollider[4],
                wheelTransform = new Transform[4],
            };
            var centres = CarModels.WheelCentres(shape);
            string[] names = { "Front Left", "Front Right", "Rear Left", "Rear Right" };
            for (int i = 0; i < 4; i++)
            {
                var mount = new SceneObject("Wheel Collider " + names[i], root.Transform) { Layer = RoadLayout.WheelLayer };
                mount.Transform.LocalPosition = centres[i] + new Vector3(0f, SuspensionDistance - Sag, 0f);
                var wheel = mount.AddComponent<WheelCollider>();
                wheel.Radius = shape.WheelRadius;
                wheel.SuspensionDistance = SuspensionDistance;
                wheels.wheelCollider[i] = wheel;

                var mesh = new SceneObject("Wheel " + names[i], root.Transform) { Layer = RoadLayout.PlayerCarLayer };
                mesh.Transform.LocalPosition = centres[i];
                mesh.AddComponent<MeshFilter>().Mesh = wheelMesh;
                mesh.AddComponent<MeshRenderer>().SharedMaterials = new[] { catalog.Rubber, record.PlayerTireMaterial! };
                wheels.wheelTransform[i] = mesh.Transform;
            }

            var beams = new SceneObject[2];
            for (int i = 0; i < 2; i++)
            {
                float side = i == 0 ? -1f : 1f;
                var beam = new SceneObject(i == 0 ? "Head Light Left" : "Head Light Right", root.Transform);
                beam.Transform.LocalPosition = new Vector3(side * shape.Width * 0.33f, shape.Clearance + shape.BodyHeight * 0.7f, shape.Length * 0.5f + 0.05f);
                beam.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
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

    private static SceneObject BuildExplosion(Transform parent, CarShape shape)
    {
        var explosion = new SceneObject("Explosion", parent);
        explosion.Transform.LocalPosition = new Vector3(0f, shape.Clearance + shape.BodyHeight, shape.Length * 0.3f);
        var fire = new SceneObject("Fire", explosion.Transform).AddComponent<ParticleBurst>();
        fire.Count = 70;
        fire.Speed = 9f;
        fire.Lifetime = 1.4f;
        fire.Size = 0.45f;
        fire.Gravity = 3f;
        fire.Color = Rgba.FromHex("#FFB23F");
        fire.EndColor = new Vector4(0.85f, 0.15f, 0.05f, 0f);
        var smoke = new SceneObject("Smoke", explosion.Transform).AddComponent<ParticleBurst>();
        smoke.Count = 40;
        smoke.Speed = 4f;
        smoke.Lifetime = 2.6f;
        smoke.Size = 0.8f;
        smoke.Gravity = -1.5f;
        smoke.Color = new Vector4(0.3f, 0.28f, 0.27f, 0.9f);
        smoke.EndColor = new Vector4(0.15f, 0.15f, 0.15f, 0f);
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
