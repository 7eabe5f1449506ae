using System.Numerics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Game.Driving;

namespace Laneshift.Game.Prototypes;

/// <summary>Feeds the Move value of the driving controls to the <see cref="CarHandler"/> on the same object.</summary>
public sealed class ForceCarInput : Component
{
    private CarinputController? _controls;
    private CarHandler? _car;
    private System.Action<ActionContext>? _onMove;

    protected override void OnCreated()
    {
        _controls = new CarinputController();
        _car = GetComponent<CarHandler>();
        _onMove = OnMove;
    }

    protected override void OnEnabled()
    {
        _controls!.Enable();
        _controls.Car.Move.Performed += _onMove;
        _controls.Car.Move.Canceled += _onMove;
    }

    protected override void OnDisabled()
    {
        _controls!.Disable();
        _controls.Car.Move.Performed -= _onMove;
        _controls.Car.Move.Canceled -= _onMove;
    }

    private void OnMove(ActionContext context) => _car?.setInput(context.ReadValue<Vector2>());
}
