using System.Numerics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Driving;

namespace Laneshift.Game.Prototypes;

/// <summary>
/// The lane car's input adapter: passes Move and Break of its own driving controls to the
/// <see cref="Car"/> on the same object, and turns the car slowly straight while no sideways
/// input is held. The on-screen controls drive it the same way (<see cref="IDriveTarget"/>).
/// </summary>
public sealed class CarHanler : Component, IDriveTarget
{
    private const float StraightenRate = 0.05f;

    private Vector2 moveDirection;
    public Car? car;
    public CarinputController? inputController;

    private System.Action<ActionContext>? _onMove, _onBreak;

    protected override void OnCreated()
    {
        inputController = new CarinputController();
        car = GetComponent<Car>();
        _onMove = OnMove;
        _onBreak = OnBreak;
    }

    protected override void OnEnabled()
    {
        var input = inputController!;
        input.Enable();
        var map = input.Car;
        map.Move.AddPerformedAndCanceled(_onMove);
        map.Break.AddPerformedAndCanceled(_onBreak);
    }

    protected override void OnDisabled()
    {
        var input = inputController!;
        input.Disable();
        var map = input.Car;
        map.Move.RemovePerformedAndCanceled(_onMove);
        map.Break.RemovePerformedAndCanceled(_onBreak);
    }

    public void OnMove(ActionContext context)
    {
        if (!context.IsPerformed && !context.IsCanceled) return;
        Move(context.ReadValue<Vector2>());
    }

    public void OnBreak(ActionContext context) => car?.BreakCar(context.IsPerformed);

    Vector2 IDriveTarget.CurrentMove => moveDirection;

    void IDriveTarget.ApplyMove(Vector2 move) => Move(move);

    void IDriveTarget.ApplyBreak(bool pressed) => car?.BreakCar(pressed);

    private void Move(Vector2 v)
    {
        moveDirection = v;
        car?.onMoveCar(v);
    }

    protected override void OnFrame() => stableCar();

    /// <summary>While no sideways input is held, turns the car a little toward straight ahead.</summary>
    public void stableCar()
    {
        if (moveDirection.X != 0f) return;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Quaternion.Identity, GameTime.Delta * StraightenRate);
    }
}
