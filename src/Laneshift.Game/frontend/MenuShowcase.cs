using Laneshift.Engine.Scene;
using Laneshift.Game.Driving;
using Laneshift.Game.World;

namespace Laneshift.Game.Frontend;

/// <summary>
/// Sets up the car the menu road created, at its first frame (after the road's): the car drives
/// on by itself with its driving controls off, so the menu's keys only move the focus; its wheels
/// get a <see cref="MainScreenCar"/>, and the camera follows it.
/// </summary>
public sealed class MenuShowcase : Component
{
    public PlatformManager? road;
    public followCameraOnlyZ? cameraFollow;
    /// <summary>Spin of the wheels, degrees per second.</summary>
    public float wheelSpin = 720f;

    protected override void OnFirstFrame()
    {
        var car = road != null ? road.carTransform : null;
        if (car == null) return;
        var controller = car.SceneObject.GetComponent<CarController>();
        if (controller != null)
        {
            controller.carController?.Disable();
            var meshes = controller.carWheel.wheelTransform;
            var wheels = new SceneObject[meshes.Length];
            for (int i = 0; i < meshes.Length; i++) wheels[i] = meshes[i].SceneObject;
            car.SceneObject.AddComponent(new MainScreenCar { wheelMeshes = wheels, rotationSpeed = wheelSpin });
        }
        if (cameraFollow != null) cameraFollow.target = car;
    }
}
