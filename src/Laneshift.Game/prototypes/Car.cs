/*
 * Moves a car each frame from stored input, using CarMotion for the speed, velocity and sideways
 * step of its rigid body. Input arrives through onMoveCar and BreakCar, which store a direction,
 * change the speed or set wheel torque. OnFrame then turns the wheels, updates the speed, adds up
 * the distance and tries the sideways move, which depends on rays cast toward the two walls. A
 * sideways move also begins a rotation reset, and while StableCar is set OnFrame leaves out its
 * own roll correction.
 */
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Routines;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Driving;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Prototypes;

/// <summary>
/// The earlier lane car: once per frame it drives forward under its own speed model (floor 8),
/// moves sideways between the two road walls, keeps itself level and brakes. Its input comes
/// through <see cref="CarHanler"/> on the same object.
/// </summary>
public sealed class Car : Component, ISteadiedCar
{
    public const string BlockedLine = "Cannot move in that direction due to obstacle proximity.";

    private const float SpeedFloor = 8f;
    private const float CoastFactor = 0.01f;
    private const float WallClearance = 1.5f;
    private const float ResetWait = 0.04f;
    private const float ResetDuration = 0.5f;
    private const int BrakeSnapLimit = 20;
    private const float BrakeSnapSpeed = 25f;
    private const float BrakeTorque = 200_000f;
    private static readonly Vector4 LeftRayColour = new(1f, 0f, 0f, 1f);
    private static readonly Vector4 RightRayColour = new(0f, 0f, 1f, 1f);

    private Vector2 directionPos;
    public RigidBody? rb;
    public Transform? centerOfMass;
    public CarWheels carWheel = new();
    /// <summary>While set, move input is ignored.</summary>
    public bool isTraficColide;
    private bool stableCar;
    public Cars? carPlayer;
    public float speedMultiplier = 2f;
    public float accelerationRate = 5f;
    public float decelerationRate = 5f;
    public float currentSpeed;
    public float SteeringAngles;
    public float minspeed;
    private float distanceCovered;
    public bool IsAssignedToLane { get; set; }
    private Vector3 targetPosition;
    /// <summary>Length of both wall rays, world units.</summary>
    public float wallDetectionDistance = 12f;
    public LayerMask wallLeftside;
    public LayerMask wallrightSide;
    private SceneObject? leftWall;
    private SceneObject? rightwall;
    public bool canMoveLeft = true;
    public bool canMoveRight = true;
    /// <summary>
    /// Both names are looked up as tags in OnFirstFrame. The layers that the rays test come from
    /// wallLeftside and wallrightSide instead.
    /// </summary>
    public string leftWallLayerName = "LeftWall";
    public string rightWallLayerName = "RightWall";

    /// <summary>
    /// Filled in OnCreated, which has to run before OnFirstFrame and the first sideways move use
    /// it.
    /// </summary>
    private RotationResets _resets = null!;

    /// <summary>The last move input: x sideways (+ right), y forward (+) or back (−).</summary>
    public Vector2 DirectionPos => directionPos;

    /// <summary>A level-return routine is running (the roll-only correction waits).</summary>
    public bool StableCar => stableCar;

    public float DistanceCovered => distanceCovered;

    protected override void OnCreated() => _resets = new RotationResets(this, ResetWait, ResetDuration);

    protected override void OnFirstFrame()
    {
        if (rb != null)
        {
            if (centerOfMass != null) rb.CenterOfMass = centerOfMass.Position;
            // Rotation about z stays free, which is the roll that KeepRollOnly deals with in
            // OnFrame.
            rb.Constraints = AxisLock.RotationX | AxisLock.RotationY;
            targetPosition = rb.Position;
        }
        // Copied once; a later change of TurnAngle is not picked up here.
        if (carPlayer is not null) SteeringAngles = carPlayer.TurnAngle;
        canMoveLeft = canMoveRight = true;
        leftWall = SceneObject.FindWithTag(leftWallLayerName);
        if (leftWall == null) Log.Error("Left wall not found on the specified layer!");
        rightwall = SceneObject.FindWithTag(rightWallLayerName);
        if (rightwall == null) Log.Error("Right wall not found on the specified layer!");
        _resets.Start();
    }

    protected override void OnFrame()
    {
        float dt = GameTime.Delta;
        RotateWheels();
        UpdateSpeed(dt);
        // Distance is summed from the speed just updated, not measured from positions: at speed 20
        // and a frame of 0.02 it grows by 0.4.
        distanceCovered += currentSpeed * dt;
        ChangeLane(carPlayer?.LaneChangeSpeed ?? 0f, dt);
        if (!stableCar && rb != null) CarMotion.KeepRollOnly(rb);
    }

    public void onMoveCar(Vector2 direction)
    {
        // Ignored input does not clear the stored direction, so the last accepted one stays in use
        // by UpdateSpeed and ChangeLane.
        if (!isTraficColide) directionPos = direction;
    }

    /// <summary>At a rounded speed of 20 or less the speed jumps to 25 (press and release alike); above it the wheels brake while pressed.</summary>
    public void BreakCar(bool isPerform)
    {
        // Halves round to the even number: 20.5 becomes 20 and takes the jump, while 20.6 becomes
        // 21 and goes on to the wheel brakes.
        if (MathX.RoundHalfEven(currentSpeed) <= BrakeSnapLimit)
        {
            currentSpeed = BrakeSnapSpeed;
            return;
        }
        foreach (var wheel in carWheel.wheelCollider)
            if (wheel != null) wheel.BrakeTorque = isPerform ? BrakeTorque : 0f;
    }

    public void RotateWheels() => CarMotion.RotateWheels(carWheel.wheelCollider, carWheel.wheelTransform);

    public void RotateWheel(WheelCollider? wheelCollider, Transform? transform) => CarMotion.RotateWheel(wheelCollider, transform);

    /// <summary>Drives the first two wheels from the speed (scene data may bind it).</summary>
    public void OnWheelTorque() => CarMotion.WheelTorque(carWheel.wheelCollider, currentSpeed, speedMultiplier, rb);

    private void UpdateSpeed(float dt)
    {
        // Without carPlayer the current speed itself is passed as the maximum. The body's velocity
        // is then replaced along the car's forward direction, not added to.
        currentSpeed = CarMotion.NextSpeed(currentSpeed, directionPos.Y, accelerationRate, decelerationRate,
            minspeed, carPlayer?.maxSpeed ?? currentSpeed, SpeedFloor, CoastFactor, dt);
        if (rb != null) rb.Velocity = CarMotion.Velocity(Transform.Forward, currentSpeed, dt);
    }

    private void ChangeLane(float changeSpeed, float dt)
    {
        // Both sides are measured, but only the one the input points to decides. With 1.2 free on
        // the left and 9 on the right, x = -1 is blocked and x = 1 moves; x = 0 moves neither way.
        float dl = GetDistanceToWallLeft(out _);
        float dr = GetDistanceToWallRight(out _);
        float x = directionPos.X;
        if (MayMove(dl, dr, x)) MoveCarHorizontally(changeSpeed, x, dt);
        else Log.Info(BlockedLine);
    }

    /// <summary>A sideways move needs more than 1.5 of room on the side it goes to.</summary>
    internal static bool MayMove(float leftDistance, float rightDistance, float x) =>
        (rightDistance > WallClearance && x > 0f) || (leftDistance > WallClearance && x < 0f);

    private float GetDistanceToWallLeft(out SceneObject? hitObject) =>
        WallDistance(leftWall, "Left wall is not assigned!", MathX.Left, wallLeftside, LeftRayColour, out hitObject);

    private float GetDistanceToWallRight(out SceneObject? hitObject) =>
        WallDistance(rightwall, "Right wall is not assigned!", MathX.Right, wallrightSide, RightRayColour, out hitObject);

    /// <summary>
    /// Returns the distance from the object's position to the first hit on the mask, or
    /// float.MaxValue when nothing is hit within wallDetectionDistance, so a wall 13 away counts as
    /// open at the default length of 12. The wall object is only checked for being present: without
    /// it an error is logged and that side also counts as open. hitObject stays null unless the ray
    /// hits.
    /// </summary>
    private float WallDistance(SceneObject? wall, string missing, Vector3 direction, LayerMask mask, Vector4 colour, out SceneObject? hitObject)
    {
        hitObject = null;
        if (wall == null)
        {
            Log.Error(missing);
            return float.MaxValue;
        }
        var origin = Transform.Position;
        if (!Physics.Raycast(origin, direction, out var hit, wallDetectionDistance, mask)) return float.MaxValue;
        hitObject = hit.SceneObject;
        DebugDraw.DrawLine(origin, hit.Point, colour);
        return hit.Distance;
    }

    private void MoveCarHorizontally(float changeSpeed, float directionX, float dt)
    {
        // Without a body there is neither a move nor a reset.
        if (rb == null) return;
        CarMotion.MoveSideways(rb, changeSpeed, directionX, dt);
        _resets.Begin();
    }

    RigidBody? ISteadiedCar.Body => rb;

    /// <summary>
    /// Reachable only through the interface, and the one place that writes stableCar.
    /// </summary>
    bool ISteadiedCar.Steadying { set => stableCar = value; }
}
