using System.Numerics;
using Laneshift.Engine.Input;

namespace Laneshift.Engine.Tests.Input;

/// <summary>One event an action raised: its phase and the value read in it.</summary>
public readonly record struct Heard(string Action, ActionPhase Phase, Vector2 Value)
{
    public override string ToString() => $"{Action} {Phase} ({Value.X:0.###}, {Value.Y:0.###})";
}

/// <summary>Listens to the three events of actions and keeps what they raised, in order.</summary>
public sealed class EventLog
{
    public readonly List<Heard> Events = new();

    public EventLog Listen(InputAction action)
    {
        action.Started += Record;
        action.Performed += Record;
        action.Canceled += Record;
        return this;
    }

    public EventLog Listen(IEnumerable<InputAction> actions)
    {
        foreach (var a in actions) Listen(a);
        return this;
    }

    private void Record(ActionContext context)
    {
        var value = context.Action.IsVectorValued
            ? context.ReadValue<Vector2>()
            : new Vector2(context.ReadValue<float>(), 0f);
        Events.Add(new Heard(context.Action.Name, context.Phase, value));
    }

    /// <summary>The events heard since the last call, then forgets them.</summary>
    public List<Heard> Take()
    {
        var taken = new List<Heard>(Events);
        Events.Clear();
        return taken;
    }

    public static Heard E(string action, ActionPhase phase, float x = 0f, float y = 0f) => new(action, phase, new Vector2(x, y));
}
