using System.Numerics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Game.Driving;

namespace Laneshift.Game.Prototypes;

/// <summary>
/// Feeds the Move value of the driving controls, and of the on-screen controls
/// (<see cref="IDriveTarget"/>), to the <see cref="CarHandler"/> on the same object.
/// </summary>
public sealed class ForceCarInput : Component, IDriveTarget
{
    private CarinputController? _controls;
    private CarHandler? _car;
    private System.Action<ActionContext>? _onMove;
    private Vector2 _move;

    protected override void OnCreated()
    {
        _controls = new CarinputController();
        _car = GetComponent<CarHandler>();
        _onMove = OnMove;
    }

    protected override void OnEnabled()
    {
        _controls!.Enable();
        _controls.Car.Move.AddPerformedAndCanceled(_onMove);
    }

    protected override void OnDisabled()
    {
        _controls!.Disable();
        _controls.Car.Move.RemovePerformedAndCanceled(_onMove);
    }

    private void OnMove(ActionContext context) => Move(context.ReadValue<Vector2>());

    Vector2 IDriveTarget.CurrentMove => _move;

    void IDriveTarget.ApplyMove(Vector2 move) => Move(move);

    /// <summary>The force car has no brake of its own: backward input brakes it.</summary>
    void IDriveTarget.ApplyBreak(bool pressed)
    {
    }

    private void Move(Vector2 move)
    {
        _move = move;
        _car?.setInput(move);
    }
}
