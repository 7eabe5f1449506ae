using Laneshift.Engine.Diagnostics;

namespace Laneshift.Engine.UI;

/// <summary>
/// The actions a button runs when clicked, in the order they were added. Actions added or removed
/// while the list runs take effect from the next run. An action that throws is logged and the
/// others still run.
/// </summary>
public sealed class ClickActions
{
    private Action[] _actions = Array.Empty<Action>();

    public int Count => _actions.Length;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var next = new Action[_actions.Length + 1];
        Array.Copy(_actions, next, _actions.Length);
        next[^1] = action;
        _actions = next;
    }

    /// <summary>Removes the last-added occurrence of the action, if any.</summary>
    public void RemoveListener(Action action)
    {
        int i = Array.LastIndexOf(_actions, action);
        if (i < 0) return;
        var next = new Action[_actions.Length - 1];
        Array.Copy(_actions, 0, next, 0, i);
        Array.Copy(_actions, i + 1, next, i, _actions.Length - i - 1);
        _actions = next;
    }

    public void RemoveAllListeners() => _actions = Array.Empty<Action>();

    /// <summary>Runs every action.</summary>
    public void Invoke()
    {
        var actions = _actions;
        for (int i = 0; i < actions.Length; i++)
        {
            try { actions[i](); }
            catch (Exception ex) { Log.Error($"a click action failed: {ex}"); }
        }
    }
}
