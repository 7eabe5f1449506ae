/*
 * Turns the state of the controls into phase changes and events. Evaluate first calls Sample,
 * which reduces the live bindings to one value and one pressed flag, then passes these to
 * EvaluateButton or EvaluateValue. Both move _phase forward through Raise, which calls the
 * handlers. A handler may disable or re-enable the action while it runs, so each step after a
 * Raise depends on its result. Enable also calls Sample, to record what is already held and set
 * _blocked.
 */
using System.Numerics;
using Laneshift.Engine.Diagnostics;

namespace Laneshift.Engine.Input;

/// <summary>Evaluating the action once per frame and raising its phases.</summary>
public sealed partial class InputAction
{
    internal void Evaluate(InputDevices devices, long frame)
    {
        // Sample must run first: it also sets _pressed, which the next line reads.
        var value = Sample(devices);
        if (_pressMode) EvaluateButton(_pressed, value, frame);
        else EvaluateValue(value, frame);
    }

    /// <summary>Reads the bindings: the most actuated one's value, and whether any is pressed.</summary>
    private Vector2 Sample(InputDevices devices)
    {
        var slots = _slots;
        Vector2 value = default;
        float best = 0f;
        bool pressed = false;
        for (int i = 0; i < slots.Length; i++)
        {
            ref var slot = ref slots[i];
            int skip = slot.IsHead ? slot.PartCount : 0;
            if (!slot.Live)
            {
                // Forgetting the press here means a binding that becomes live again has to reach
                // the press point anew.
                slot.Pressed = false;
                i += skip;
                continue;
            }
            var v = slot.IsHead ? ReadComposite(slots, i, devices) : slot.Control.Read(devices);
            bool vector = slot.IsHead || slot.Control.IsVector;
            // Only button actions can hold a vector binding while giving floats; a mouse delta of
            // (3, 4) becomes 5.
            if (vector && !IsVectorValued) v = new Vector2(v.Length(), 0f);
            float actuation = IsVectorValued ? v.Length() : MathF.Abs(v.X);
            // With the press interaction a binding presses at 0.5 and holds down to 0.375, so at
            // 0.4 a held one stays pressed and a released one stays released. Without it, 0.5 is
            // the limit both ways.
            slot.Pressed = slot.Press && slot.Pressed ? actuation >= ReleasePoint : actuation >= PressPoint;
            pressed |= slot.Pressed;
            // The strict comparison lets the earlier binding win a tie and leaves the value zero
            // when nothing is actuated.
            if (actuation > best)
            {
                best = actuation;
                value = v;
            }
            i += skip;
        }
        _value = value;
        _pressed = pressed;
        return value;
    }

    private void EvaluateButton(bool pressed, Vector2 value, long frame)
    {
        // Set by Enable when something was already held. All bindings must be released first; that
        // frame only lifts the block, and a later press starts the action.
        if (_blocked)
        {
            if (!pressed) _blocked = false;
            return;
        }
        // Started and Performed come in the same frame. The phase then stays Performed, so holding
        // on, or pressing a second binding meanwhile, raises nothing more.
        if (_phase == ActionPhase.Waiting && pressed)
        {
            if (!Raise(_started, ActionPhase.Started, value, frame)) return;
            Raise(_performed, ActionPhase.Performed, value, frame);
        }
        else if (_phase == ActionPhase.Performed && !pressed)
        {
            // If a handler disabled or re-enabled the action, the phase already has its new value
            // and must not be overwritten with Waiting.
            if (Raise(_canceled, ActionPhase.Canceled, default, frame)) _phase = ActionPhase.Waiting;
        }
    }

    private void EvaluateValue(Vector2 value, long frame)
    {
        if (_blocked)
        {
            // Here _last is the value sampled by Enable; any change from it, even to zero, lifts
            // the block.
            if (value == _last) return;
            _blocked = false;
        }
        var last = _last;
        // Stored before any event, because a handler that re-enables the action resets _last and a
        // later write would undo that.
        _last = value;
        // A pass-through performs on every change, a return to zero included, and raises neither
        // Started nor Canceled here. Its phase stays Performed, so a later Disable does raise
        // Canceled.
        if (Type == ActionType.PassThrough)
        {
            if (value != last) Raise(_performed, ActionPhase.Performed, value, frame);
            return;
        }
        // The values 0, 1, 1, 0.5, 0 give nothing, then Started and Performed, nothing, Performed,
        // and Canceled.
        if (_phase == ActionPhase.Waiting)
        {
            if (value == Vector2.Zero) return;
            if (!Raise(_started, ActionPhase.Started, value, frame)) return;
            Raise(_performed, ActionPhase.Performed, value, frame);
        }
        else if (value == Vector2.Zero)
        {
            if (Raise(_canceled, ActionPhase.Canceled, default, frame)) _phase = ActionPhase.Waiting;
        }
        else if (value != last)
        {
            Raise(_performed, ActionPhase.Performed, value, frame);
        }
    }

    /// <summary>
    /// Several parts may share a direction, the largest one counting, and opposite directions
    /// cancel out. Up and right together give (1, 1), of length 1.414, scaled to about (0.707,
    /// 0.707) so that diagonals are no stronger than straight directions.
    /// </summary>
    private static Vector2 ReadComposite(Slot[] slots, int head, InputDevices devices)
    {
        float up = 0f, down = 0f, left = 0f, right = 0f;
        for (int p = head + 1; p <= head + slots[head].PartCount; p++)
        {
            ref var part = ref slots[p];
            if (!part.Live) continue;
            float a = part.Control.Read(devices).X;
            switch (part.Part)
            {
                case CompositePart.Up: up = MathF.Max(up, a); break;
                case CompositePart.Down: down = MathF.Max(down, a); break;
                case CompositePart.Left: left = MathF.Max(left, a); break;
                case CompositePart.Right: right = MathF.Max(right, a); break;
            }
        }
        var v = new Vector2(right - left, up - down);
        float length = v.Length();
        return length > 1f ? v / length : v;
    }

    /// <summary>Enters a phase and tells the handlers; false when a handler disabled or re-enabled the action.</summary>
    private bool Raise(Action<ActionContext>[] handlers, ActionPhase phase, Vector2 value, long frame)
    {
        // Enable, Disable and DisableQuietly each raise _generation, so a difference after the
        // handlers shows that the action's state was reset meanwhile. The phase is set before the
        // call so that handlers reading the action see it.
        int generation = _generation;
        _phase = phase;
        if (phase == ActionPhase.Performed) _performedFrame = frame;
        Invoke(handlers, new ActionContext(this, phase, value));
        return generation == _generation;
    }

    /// <summary>
    /// A handler that throws is logged and the rest still run. They also run when an earlier one
    /// disables the action or removes them, since the loop keeps the array it was given.
    /// </summary>
    private void Invoke(Action<ActionContext>[] handlers, ActionContext context)
    {
        for (int i = 0; i < handlers.Length; i++)
        {
            try { handlers[i](context); }
            catch (Exception ex) { Log.Error($"input action '{Name}' {context.Phase} handler failed: {ex}"); }
        }
    }

    // Handler lists are replaced, never changed in place, so an event being raised keeps its list.
    private static void AddHandler(ref Action<ActionContext>[] list, Action<ActionContext>? handler)
    {
        // Adding the same handler twice makes it run twice per event.
        if (handler is null) return;
        var grown = new Action<ActionContext>[list.Length + 1];
        list.CopyTo(grown, 0);
        grown[^1] = handler;
        list = grown;
    }

    private static void RemoveHandler(ref Action<ActionContext>[] list, Action<ActionContext>? handler)
    {
        if (handler is null) return;
        // Searches from the end and drops one match only, so removing A from A, B, A leaves A, B.
        // A handler that is not found changes nothing.
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(handler)) continue;
            var shrunk = new Action<ActionContext>[list.Length - 1];
            Array.Copy(list, 0, shrunk, 0, i);
            Array.Copy(list, i + 1, shrunk, i, list.Length - i - 1);
            list = shrunk;
            return;
        }
    }
}
