using System.Numerics;
using Laneshift.Engine.Input;

namespace Laneshift.Game.Tests.Driving;

/// <summary>What a handler heard: which handler, in which phase, with which value.</summary>
public readonly record struct Call(string Handler, ActionPhase Phase, Vector2 Value)
{
    public static Call Of(string handler, ActionContext context) =>
        new(handler, context.Phase, context.Action.IsVectorValued ? context.ReadValue<Vector2>() : new Vector2(context.ReadValue<float>(), 0f));

    public override string ToString() => $"{Handler} {Phase} ({Value.X:0.###}, {Value.Y:0.###})";
}
