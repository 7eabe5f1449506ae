using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Hud;

namespace Laneshift.Game.Driving;

/// <summary>
/// Drives the run's car from the HUD's on-screen controls: the arrow buttons steer, the brake
/// pedal brakes, the lamp button holds the head lights (the button itself tells the traffic).
/// </summary>
public sealed class TouchDriving : Component
{
    public TouchControls? controls;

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
        if (_car == null || controls == null) return;
        // Only what changed on screen is written, so held keys keep the rest of the move.
        float steer = controls.SteerInput, throttle = controls.ThrottleInput;
        if (steer != _steer || throttle != _throttle)
        {
            var move = _car.DirectionPos;
            if (steer != _steer) move.X = steer;
            if (throttle != _throttle) move.Y = throttle;
            _steer = steer;
            _throttle = throttle;
            _car.ApplyMove(move);
        }
        bool brake = controls.BrakeHeld;
        if (brake && !_brake) _car.Brake();
        _brake = brake;
    }
}
