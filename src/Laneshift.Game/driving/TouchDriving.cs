using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Hud;

namespace Laneshift.Game.Driving;

/// <summary>
/// Drives a car from the on-screen controls: the arrows steer, the gas pedal pushes forward, the
/// brake pedal brakes, the lamp button holds the run car's head lights (the button itself tells
/// the traffic). It drives <see cref="driven"/>, or the run's car once it is announced.
/// </summary>
public sealed class TouchDriving : Component
{
    public TouchControls? controls;

    /// <summary>What the controls drive; when none is set, the run's car once it is announced.</summary>
    public IDriveTarget? driven;

    /// <summary>
    /// Whether holding the brake pedal also pulls the move back, as the S key does: the prototype
    /// cars slow down (or reverse) only by a backward move.
    /// </summary>
    public bool brakeMovesBack;

    private CarController? _car;
    private float _steer;
    private float _throttle;
    private bool _brake;
    private Action<CarController?>? _onCar;
    private Action? _onDipperDown, _onDipperUp;

    protected override void OnEnabled()
    {
        _onCar ??= car => _car = car;
        _onDipperDown ??= () => { if (_car != null) _car.DipperPressed(notifyTraffic: false); };
        _onDipperUp ??= () => { if (_car != null) _car.DipperReleased(); };
        TraficCarSpawner.OnCarController += _onCar;
        if (controls != null)
        {
            controls.DipperPressed += _onDipperDown;
            controls.DipperReleased += _onDipperUp;
        }
    }

    protected override void OnDisabled()
    {
        TraficCarSpawner.OnCarController -= _onCar;
        if (controls != null)
        {
            controls.DipperPressed -= _onDipperDown;
            controls.DipperReleased -= _onDipperUp;
        }
    }

    protected override void OnFrame()
    {
        var target = Target();
        if (target == null || controls == null) return;
        // Only what changed on screen is written, so held keys keep the rest of the move.
        bool brake = controls.BrakeHeld;
        float steer = controls.SteerInput;
        float throttle = controls.ThrottleInput - (brakeMovesBack && brake ? 1f : 0f);
        if (steer != _steer || throttle != _throttle)
        {
            var move = target.CurrentMove;
            if (steer != _steer) move.X = steer;
            if (throttle != _throttle) move.Y = throttle;
            _steer = steer;
            _throttle = throttle;
            target.ApplyMove(move);
        }
        if (brake != _brake) target.ApplyBreak(brake);
        _brake = brake;
    }

    /// <summary>The live target: a destroyed one drives nothing.</summary>
    private IDriveTarget? Target()
    {
        if (driven is Component given) return given != null ? driven : null;
        if (driven != null) return driven;
        return _car != null ? _car : null;
    }
}
