using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Content;

/// <summary>A car riding on four wheel colliders: its root, body, centre-of-mass marker, body renderer and wheels.</summary>
public sealed record CarChassis(SceneObject Root, RigidBody Body, SceneObject Centre, MeshRenderer Renderer,
    WheelCollider[] Wheels, Transform[] WheelMeshes)
{
    public const float SuspensionDistance = 0.2f;
    /// <summary>How far the springs sink under the car's weight at 2 cycles per second.</summary>
    public const float Sag = 9.81f / (4f * MathF.PI * MathF.PI * 4f);

    private static readonly string[] WheelNames = { "Front Left", "Front Right", "Rear Left", "Rear Right" };

    /// <summary>
    /// Builds the chassis of <paramref name="shape"/> on the player car's layers: a 1200 kg
    /// interpolated rigid body, a box collider round body and cabin, the body mesh with
    /// <paramref name="bodyMaterials"/>, and the wheel mounts (front left, front right, rear left,
    /// rear right) with their meshes.
    /// </summary>
    public static CarChassis Build(string name, CarShape shape, Mesh bodyMesh, Material[] bodyMaterials, Mesh wheelMesh, Material[] wheelMaterials)
    {
        var root = new SceneObject(name) { Layer = RoadLayout.PlayerCarLayer };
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
        renderer.SharedMaterials = bodyMaterials;

        var wheels = new WheelCollider[4];
        var meshes = new Transform[4];
        var centres = CarModels.WheelCentres(shape);
        for (int i = 0; i < 4; i++)
        {
            var mount = new SceneObject("Wheel Collider " + WheelNames[i], root.Transform) { Layer = RoadLayout.WheelLayer };
            mount.Transform.LocalPosition = centres[i] + new Vector3(0f, SuspensionDistance - Sag, 0f);
            var wheel = mount.AddComponent<WheelCollider>();
            wheel.Radius = shape.WheelRadius;
            wheel.SuspensionDistance = SuspensionDistance;
            wheels[i] = wheel;

            var mesh = new SceneObject("Wheel " + WheelNames[i], root.Transform) { Layer = RoadLayout.PlayerCarLayer };
            mesh.Transform.LocalPosition = centres[i];
            mesh.AddComponent<MeshFilter>().Mesh = wheelMesh;
            mesh.AddComponent<MeshRenderer>().SharedMaterials = wheelMaterials;
            meshes[i] = mesh.Transform;
        }
        return new CarChassis(root, body, centre, renderer, wheels, meshes);
    }
}
