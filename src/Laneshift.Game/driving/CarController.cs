using System.Collections;
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Driving;

/// <summary>
/// The player's car: turns the driving controls into a forward speed and sideways moves between
/// the road walls, brakes, keeps the car upright, counts the distance and writes speed and
/// distance to the run HUD. The head lights, the near-miss bonus and the crash live in the
/// other half of this class.
/// </summary>
public sealed partial class CarController : Component, ISteadiedCar, IDriveTarget
{
    public delegate void DipperLightchange(Vector4 emissionColor, int indexNo, MeshRenderer ObjectRendarar);
    public delegate void SetColorMaterial(int x);
    public delegate void SetWheelTexture(int index);

    /// <summary>Emission handlers of the enabled car controllers (used on traffic cars too).</summary>
    public static DipperLightchange? dipperLightchange { get => GameState.Current.dipperLightchange; set => GameState.Current.dipperLightchange = value; }
    /// <summary>Body colour handlers of the enabled car controllers.</summary>
    public static SetColorMaterial? onSetColorMaterial { get => GameState.Current.onSetColorMaterial; set => GameState.Current.onSetColorMaterial = value; }
    /// <summary>Wheel texture handlers of the enabled car controllers.</summary>
    public static SetWheelTexture? onSetWheelTexture { get => GameState.Current.onSetWheelTexture; set => GameState.Current.onSetWheelTexture = value; }
    public static int coun { get => GameState.Current.coun; set => GameState.Current.coun = value; }
    public static int count { get => GameState.Current.count; set => GameState.Current.count = value; }

    private const float CoastFactor = 0.3f;
    private const float SpeedFloor = 20f;
    private const float WallClearance = 1.5f;
    private const float RightWallRayLength = 5f;
    private const float ResetWait = 0.02f;
    private const float ResetDuration = 0.1f;
    private const int BrakeThreshold = 26;
    private const float BrakeTarget = 15f;
    private const float BrakeDuration = 2.5f;
    private const float BrakeTorque = 2_000_000f;
    public const float MphFactor = 2.2369363f;

    // ---------- template data ----------

    public CarWheel carWheel = new();
    public Cars? carPlayer;
    public SceneObject? centerOfMassObj;
    public RigidBody? rb;
    /// <summary>Length of the leftward wall ray, world units.</summary>
    public float wallDetectionDistance = 5f;
    /// <summary>Seen by the rightward wall ray.</summary>
    public LayerMask wallLeftside;
    /// <summary>Seen by the leftward wall ray.</summary>
    public LayerMask wallrightSide;
    public string leftWallLayerName = "LeftWall";
    public string rightWallLayerName = "RightWall";
    public float rayDistance = 0.3f;
    public Material? colorMaterial;
    public Material? WheeelMaterial;
    public SO_MasterSelection? master_Selection;
    /// <summary>Stops the speed model altogether.</summary>
    public bool isMoveCar;
    public LayerMask PlayercarLayer;

    internal float accelerationRate = 5f;
    internal float decelerationRate = 5f;
    internal float minspeed = 0f;
    internal float accelerationTime = 2f;
    internal float speedMultiplier = 2f;
    internal bool isTraficColide;
    internal bool canMoveLeft = true;
    internal bool canMoveRight = true;
    internal float SteeringAngles;
    internal float Totalangle;

    // ---------- run state ----------

    /// <summary>The last Move value: x sideways (+ right), y forward (+) or back (−).</summary>
    internal Vector2 directionPos;
    /// <summary>The model speed shown on the HUD.</summary>
    public float currentSpeed;
    internal float distanceCovered;
    internal bool isCarRunning;
    internal bool isGameover;
    /// <summary>Set by the crash: the HUD texts stop.</summary>
    public bool isCresh;
    internal bool stableCar;
    internal SceneObject? leftWall;
    internal SceneObject? rightwall;
    internal CarinputController? carController;
    internal UiController_PlayArea? uiController_Playarea;
    internal CameraMovement? cameraMovement;
    internal CarExplode? carExplode;
    internal Camera? cam;

    // Input handlers, made once so subscribing and unsubscribing match.
    private Action<ActionContext>? _steering, _breakCar, _dipperHit;
    private RotationResets _resets = null!;

    /// <summary>The distance driven in this run (sum of speed × step length).</summary>
    public float DistanceCovered => distanceCovered;

    /// <summary>The last Move value.</summary>
    public Vector2 DirectionPos => directionPos;

    /// <summary>The engine loop is playing.</summary>
    public bool IsCarRunning => isCarRunning;

    public bool IsGameover => isGameover;

    /// <summary>A rotation reset is running (the upright correction waits).</summary>
    public bool StableCar => stableCar;

    protected override void OnCreated()
    {
        GameTime.Scale = 1f;
        carController = new CarinputController();
        carExplode = SceneObject.FindFirst<CarExplode>();
        uiController_Playarea = SceneObject.FindFirst<UiController_PlayArea>();
        cameraMovement = SceneObject.FindFirst<CameraMovement>();
        cam = Camera.Main;
        _steering = Steering;
        _breakCar = BreakCar;
        _dipperHit = DipperHit;
        _resets = new RotationResets(this, ResetWait, ResetDuration);
    }

    protected override void OnEnabled()
    {
        var input = carController!;
        input.Enable();
        var car = input.Car;
        car.Move.AddPerformedAndCanceled(_steering);
        car.Break.AddPerformedAndCanceled(_breakCar);
        car.Dipper.AddPerformedAndCanceled(_dipperHit);
        dipperLightchange += EmissionColorChange;
        onSetColorMaterial += setColorMaterial;
        onSetWheelTexture += setWheelMaterial;
    }

    protected override void OnDisabled()
    {
        var input = carController!;
        input.Disable();
        var car = input.Car;
        car.Move.RemovePerformedAndCanceled(_steering);
        car.Break.RemovePerformedAndCanceled(_breakCar);
        car.Dipper.RemovePerformedAndCanceled(_dipperHit);
        dipperLightchange -= EmissionColorChange;
        onSetColorMaterial -= setColorMaterial;
        onSetWheelTexture -= setWheelMaterial;
    }

    protected override void OnFirstFrame()
    {
        if (rb != null)
        {
            if (centerOfMassObj != null) rb.CenterOfMass = centerOfMassObj.Transform.LocalPosition;
            rb.Constraints = AxisLock.RotationX | AxisLock.RotationY;
        }
        if (carPlayer is not null) SteeringAngles = carPlayer.TurnAngle;
        canMoveLeft = canMoveRight = true;
        leftWall = SceneObject.FindWithTag(leftWallLayerName);
        rightwall = SceneObject.FindWithTag(rightWallLayerName);
        _resets.Start();
    }

    protected override void OnFixedStep()
    {
        float dt = GameTime.Delta;
        RotateWheels();
        if (!isMoveCar) SpeedModel(dt);
        UpdateHudTexts();
        distanceCovered += currentSpeed * dt;
        if (carPlayer is not null) MoveSideways(carPlayer.LaneChangeSpeed, dt);
        if (!stableCar && rb != null) CarMotion.KeepRollOnly(rb);
        DebugSideRays();
        if (GameTime.Scale == 0f)
        {
            var audio = AudioManager.Instance;
            if (audio != null) audio.StopSound(audio.carAudioSource);
            Log.Info("Zero");
        }
    }

    // ---------- speed ----------

    private void SpeedModel(float dt)
    {
        float s = CarMotion.NextSpeed(currentSpeed, directionPos.Y, accelerationRate, decelerationRate,
            minspeed, carPlayer?.maxSpeed ?? currentSpeed, SpeedFloor, CoastFactor, dt);
        currentSpeed = s;
        if (rb != null) rb.Velocity = CarMotion.Velocity(Transform.Forward, s, dt);
    }

    private void UpdateHudTexts()
    {
        var hud = uiController_Playarea;
        if (hud == null || isCresh) return;
        if (hud.speedTxt != null) NumberText.Show(hud.speedTxt, MathX.RoundHalfEven(currentSpeed), " km/h");
        if (hud.Distancetxt != null) NumberText.Show(hud.Distancetxt, MathX.RoundHalfEven(distanceCovered), " m");
    }

    /// <summary>The car's real velocity in miles per hour.</summary>
    public float CarSpeedGet() => rb != null ? rb.Velocity.Length() * MphFactor : 0f;

    // ---------- sideways ----------

    private void MoveSideways(float laneChangeSpeed, float dt)
    {
        if (rb == null) return;
        float x = directionPos.X;
        var origin = Transform.Position;
        float left = float.MaxValue, right = float.MaxValue;
        if (leftWall != null && Physics.Raycast(origin, MathX.Left, out var leftHit, wallDetectionDistance, wallrightSide))
            left = leftHit.Distance;
        if (rightwall != null && Physics.Raycast(origin, MathX.Right, out var rightHit, RightWallRayLength, wallLeftside))
            right = rightHit.Distance;

        if (!((right > WallClearance && x > 0f) || (left > WallClearance && x < 0f))) return;

        CarMotion.MoveSideways(rb, laneChangeSpeed, x, dt);
        _resets.Begin();
    }

    private void DebugSideRays()
    {
        if (!DebugDraw.Enabled) return;
        var origin = Transform.Position;
        var rightDir = Transform.Right;
        if (Physics.Raycast(origin, rightDir, out var r, rayDistance, detectionLayer))
            DebugDraw.DrawLine(origin, r.Point, new Vector4(1f, 0f, 0f, 1f));
        if (Physics.Raycast(origin, -rightDir, out var l, rayDistance, detectionLayer))
            DebugDraw.DrawLine(origin, l.Point, new Vector4(1f, 0f, 0f, 1f));
    }

    // ---------- input ----------

    /// <summary>Move performed or canceled.</summary>
    public void Steering(ActionContext context) => ApplyMove(context.ReadValue<Vector2>());

    /// <summary>Takes a Move value (also from the on-screen controls) and starts the engine loop if it is silent.</summary>
    internal void ApplyMove(Vector2 value)
    {
        if (isTraficColide) return;
        directionPos = value;
        if (!isCarRunning && !isGameover)
        {
            var audio = AudioManager.Instance;
            if (audio != null)
            {
                audio.PlaySound(audio.carAudioSource, audio.carRunningSound, true, audio.sfxVolume);
                audio.StopSFX();
            }
            isCarRunning = true;
        }
    }

    Vector2 IDriveTarget.CurrentMove => directionPos;

    void IDriveTarget.ApplyMove(Vector2 move) => ApplyMove(move);

    /// <summary>The on-screen brake, as the Break action: a press brakes, releasing does nothing.</summary>
    void IDriveTarget.ApplyBreak(bool pressed)
    {
        if (pressed) Brake();
    }

    /// <summary>Break performed (pressed); releasing does nothing.</summary>
    public void BreakCar(ActionContext context)
    {
        if (context.IsPerformed) Brake();
    }

    /// <summary>A brake press: below 26 the speed snaps to 20, otherwise it ramps down to 15 with the brake sound.</summary>
    internal void Brake()
    {
        if (MathX.RoundHalfEven(currentSpeed) < BrakeThreshold)
        {
            currentSpeed = SpeedFloor;
            SetBrakeTorque(0f);
            return;
        }
        SetBrakeTorque(BrakeTorque);
        StartRoutine(BrakeRamp(BrakeTarget, BrakeDuration));
        var audio = AudioManager.Instance;
        if (audio != null)
        {
            audio.Playsfx(audio.carBreak, 0.4f);
            audio.StopSound(audio.carAudioSource);
        }
        isCarRunning = false;
    }

    private IEnumerator BrakeRamp(float target, float duration)
    {
        float initial = currentSpeed;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += GameTime.Delta;
            float f = MathX.Clamp01(elapsed / duration);
            currentSpeed = initial + (target - initial) * f;
            SetBrakeTorque(BrakeTorque * f);
            yield return null;
        }
        currentSpeed = target;
        SetBrakeTorque(0f);
    }

    private void SetBrakeTorque(float torque)
    {
        foreach (var wheel in carWheel.wheelCollider)
            if (wheel != null) wheel.BrakeTorque = torque;
    }

    // ---------- wheels and dressing ----------

    /// <summary>Each wheel mesh takes the pose of its wheel collider.</summary>
    public void RotateWheels() => CarMotion.RotateWheels(carWheel.wheelCollider, carWheel.wheelTransform);

    public void RotateWheel(WheelCollider? wheel, Transform? mesh) => CarMotion.RotateWheel(wheel, mesh);

    /// <summary>Paints the body material with colour item <paramref name="index"/>.</summary>
    public void setColorMaterial(int index)
    {
        if (colorMaterial is null || master_Selection is null) return;
        int i = TraficCarSpawner.ItemIndex(index, master_Selection.ColorList.Count, "colour");
        if (i >= 0) colorMaterial.Color = master_Selection.ColorList[i].Color;
    }

    /// <summary>Gives the tyre material the texture of wheel item <paramref name="index"/>.</summary>
    public void setWheelMaterial(int index)
    {
        if (WheeelMaterial is null || master_Selection is null) return;
        int i = TraficCarSpawner.ItemIndex(index, master_Selection.WheelList.Count, "wheel");
        var sprite = i >= 0 ? master_Selection.WheelList[i].WheelSprite : null;
        if (sprite is not null) WheeelMaterial.MainTexture = sprite.Texture;
    }

    /// <summary>Steers wheels 0 and 1 by the turn angle (scene data may bind it).</summary>
    public void WheelSteeringRotete()
    {
        var wheels = carWheel.wheelCollider;
        float angle = (carPlayer?.TurnAngle ?? 0f) * directionPos.X;
        for (int i = 0; i < 2 && i < wheels.Length; i++)
            if (wheels[i] != null) wheels[i].SteerAngle = angle;
    }

    /// <summary>Drives the first two wheels from the speed (scene data may bind it).</summary>
    public void OnWheelTorque() => CarMotion.WheelTorque(carWheel.wheelCollider, currentSpeed, speedMultiplier, rb);

    RigidBody? ISteadiedCar.Body => rb;

    bool ISteadiedCar.Steadying { set => stableCar = value; }

    /// <summary>Shows the HUD's game-over popup (scene data may bind it).</summary>
    public void GameOverScreen()
    {
        var hud = uiController_Playarea;
        if (hud != null && hud.gameOver != null) hud.gameOver.SetActive(true);
    }
}
