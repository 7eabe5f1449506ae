using System.Numerics;
using System.Runtime.CompilerServices;

namespace Laneshift.Engine.Input;

/// <summary>How an action reacts to its controls.</summary>
public enum ActionType
{
    /// <summary>Started when a control leaves zero, performed on every change, canceled back at zero.</summary>
    Value,

    /// <summary>Started and performed when pressed past the press point, canceled on release.</summary>
    Button,

    /// <summary>Performed on every change of value, zero included; never started.</summary>
    PassThrough,
}

/// <summary>Where an action stands; an event's context carries the phase it was raised in.</summary>
public enum ActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>
/// What an action event hands its handlers: the action, the phase of the event and the value
/// the action had when it was raised (zero in the canceled phase).
/// </summary>
public readonly struct ActionContext
{
    private readonly Vector2 _value;

    internal ActionContext(InputAction action, ActionPhase phase, Vector2 value)
    {
        Action = action;
        Phase = phase;
        _value = value;
    }

    public InputAction Action { get; }
    public ActionPhase Phase { get; }

    public bool IsStarted => Phase == ActionPhase.Started;
    public bool IsPerformed => Phase == ActionPhase.Performed;
    public bool IsCanceled => Phase == ActionPhase.Canceled;

    /// <summary>The value as float (a button's or axis' actuation) or Vector2 (a two-axis action).</summary>
    public T ReadValue<T>() where T : struct => ActionValue.Read<T>(Action, _value);

    /// <summary>Whether the value is actuated at least to the press point.</summary>
    public bool ReadValueAsButton() => ActionValue.Magnitude(Action, _value) >= InputAction.PressPoint;
}

internal static class ActionValue
{
    public static float Magnitude(InputAction action, Vector2 value) =>
        action.IsVectorValued ? value.Length() : MathF.Abs(value.X);

    public static T Read<T>(InputAction action, Vector2 value) where T : struct
    {
        if (typeof(T) == typeof(Vector2) && action.IsVectorValued) return Unsafe.As<Vector2, T>(ref value);
        if (typeof(T) == typeof(float) && !action.IsVectorValued)
        {
            float x = value.X;
            return Unsafe.As<float, T>(ref x);
        }
        throw new InvalidOperationException(
            $"action '{action.Name}' gives {(action.IsVectorValued ? "Vector2" : "float")} values, not {typeof(T).Name}");
    }
}
