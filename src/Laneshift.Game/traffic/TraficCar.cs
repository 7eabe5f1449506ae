using System.Collections;
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Routines;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Driving;

namespace Laneshift.Game.Traffic;

/// <summary>
/// A traffic car: drives straight along its forward axis at a speed of its own, slows hard behind
/// a close car ahead (and shoves that one on), caps its velocity, and switches itself off once it
/// is behind the camera or too far ahead of the player.
/// </summary>
public sealed class TraficCar : Component
{
    private const float PinnedHeight = -0.1f;
    /// <summary>Height the pin lets pass: the physics' own rounding, which a needless teleport would turn into a stutter.</summary>
    private const float PinTolerance = 1e-4f;
    private const float AheadLimit = 115f;
    private const string CarIsNearest = "car is nearest";

    public WheelCollider[] wheelColliders = Array.Empty<WheelCollider>();
    public Transform[] wheelTransforms = Array.Empty<Transform>();
    public float carSpeedMultiplier = 0.3f;
    /// <summary>Units per second².</summary>
    public float accelerationRate = 5f;
    public float decelerationRate = 5f;
    /// <summary>Cap of the velocity, of a shove from the car behind and of the target with no car ahead.</summary>
    public float maxSpeed = 20f;
    public RigidBody? rb;
    public float targetSpeed;
    public float currentSpeed;
    public CarController? carController;
    /// <summary>While set, the speed keeping leaves the velocity alone and the head-light reaction passes the car by.</summary>
    public bool isCarInTrafic;
    /// <summary>The renderer the head-light reaction flashes; empty means no flash.</summary>
    public MeshRenderer? headLightObj;
    public int indexOfHeadLight;

    private Camera? _camera;

    protected override void OnEnabled()
    {
        GenerateRandomSpeed();
        var controller = TraficController.Instance;
        if (controller != null) controller.RegisterCar(this);
    }

    protected override void OnDisabled()
    {
        var controller = TraficController.Instance;
        if (controller != null) controller.UnregisterCar(this);
    }

    protected override void OnFirstFrame()
    {
        rb = GetComponent<RigidBody>();
        GenerateRandomSpeed();
        currentSpeed = 0f;
        carController = SceneObject.FindFirst<CarController>();
        _camera = Camera.Main;
    }

    protected override void OnFixedStep()
    {
        fixedPosition();
        if (!isCarInTrafic) ApplyVelocityControl();
        InvisibleCar();
    }

    protected override void OnFrame() => RotateWheels();

    /// <summary>Pins the height, draws a target speed and looks for a close car ahead.</summary>
    public void fixedPosition()
    {
        var p = Transform.Position;
        if (MathF.Abs(p.Y - PinnedHeight) > PinTolerance) Transform.Position = new Vector3(p.X, PinnedHeight, p.Z);
        GenerateRandomSpeed();
        CheckForCarAhead();
    }

    private void GenerateRandomSpeed() => targetSpeed = GameRandom.Range(30f, 60f) * carSpeedMultiplier;

    private void CheckForCarAhead()
    {
        var controller = TraficController.Instance;
        if (controller == null) return;
        float searchRadius = MathF.Max(0.5f * currentSpeed, 10f);
        var own = Transform.Position;
        TraficCar? candidate = null;
        float best = float.PositiveInfinity;
        var cars = controller.trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (ReferenceEquals(other, this)) continue;
            var op = other.Transform.Position;
            float d = Vector3.Distance(own, op);
            if (d < searchRadius && d < best && op.Z > own.Z)
            {
                candidate = other;
                best = d;
            }
        }
        if (candidate is not null)
        {
            candidate.currentSpeed = MathF.Min(candidate.currentSpeed + 10f, candidate.maxSpeed);
            targetSpeed = MathF.Max(targetSpeed - 15f, 5f);
            Log.Info(CarIsNearest);
        }
        else
        {
            targetSpeed = MathF.Min(targetSpeed, maxSpeed);
        }
    }

    private void ApplyVelocityControl()
    {
        float dt = GameTime.Delta;
        if (currentSpeed < targetSpeed) currentSpeed = MathF.Min(currentSpeed + accelerationRate * dt, targetSpeed);
        else if (currentSpeed > targetSpeed) currentSpeed = MathF.Max(currentSpeed - decelerationRate * dt, targetSpeed);
        if (rb == null) return;
        var velocity = Transform.Forward * currentSpeed;
        if (velocity.LengthSquared() > maxSpeed * maxSpeed) velocity = Vector3.Normalize(velocity) * maxSpeed;
        rb.Velocity = velocity;
    }

    private void InvisibleCar()
    {
        float z = Transform.Position.Z;
        if (_camera == null) _camera = Camera.Main;
        if (_camera != null && z < _camera.Transform.Position.Z) SceneObject.SetActive(false);
        if (carController != null && z > carController.Transform.Position.Z + AheadLimit) SceneObject.SetActive(false);
    }

    private void RotateWheels()
    {
        for (int i = 0; i < wheelColliders.Length; i++)
        {
            var wheel = wheelColliders[i];
            if (wheel == null) continue;
            int at = Array.IndexOf(wheelColliders, wheel);
            if (at >= wheelTransforms.Length || wheelTransforms[at] == null) continue;
            wheel.GetWorldPose(out var position, out var rotation);
            wheelTransforms[at].SetPositionAndRotation(position, rotation);
        }
    }

    /// <summary>Raises the target speed of a car over <paramref name="duration"/>, then keeps this car out of the speed keeping for 2 s.</summary>
    public IEnumerator GraduallyAdjustSpeed(TraficCar traficCar, float decreaseSpeed, float incraseSpeed, float duration)
    {
        float b = traficCar.targetSpeed;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            traficCar.targetSpeed = b + Math.Clamp(elapsed / duration, 0f, 1f) * incraseSpeed;
            elapsed += GameTime.Delta;
            yield return null;
        }
        isCarInTrafic = true;
        yield return Wait.Seconds(2f);
        isCarInTrafic = false;
    }
}
