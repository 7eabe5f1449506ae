using Laneshift.Engine.Hosting;

namespace Laneshift.Engine.Input;

/// <summary>
/// Evaluates every enabled action once per frame, right after the devices are sampled, and so
/// raises the actions' events. Actions enabled while no host runs join the next one that does.
/// </summary>
public sealed class InputActionSystem : EngineSystem
{
    private static List<InputAction> Waiting => Hosting.HostState.Detached.WaitingActions;
    private readonly List<InputAction> _enabled = new();
    private InputAction[] _snapshot = new InputAction[32];

    internal static InputActionSystem? Current => Hosting.HostState.Current.InputActions;

    /// <summary>Frames evaluated so far.</summary>
    internal long Frame { get; private set; }

    protected internal override void OnAttached()
    {
        Host.State.InputActions = this;
        // Hosts of other threads attach at the same time (tests run side by side).
        lock (Waiting)
        {
            foreach (var action in Waiting) Add(action);
            Waiting.Clear();
        }
    }

    protected internal override void OnInput()
    {
        Frame++;
        int count = _enabled.Count;
        if (_snapshot.Length < count) _snapshot = new InputAction[Math.Max(count, _snapshot.Length * 2)];
        // Handlers may enable or disable actions; walk a copy.
        _enabled.CopyTo(_snapshot);
        var devices = Host.Devices;
        for (int i = 0; i < count; i++)
        {
            var action = _snapshot[i];
            _snapshot[i] = null!;
            if (action.System == this && action.Enabled) action.Evaluate(devices, Frame);
        }
    }

    protected internal override void OnShutdown()
    {
        foreach (var action in _enabled) action.DisableQuietly();
        _enabled.Clear();
        if (Host.State.InputActions == this) Host.State.InputActions = null;
    }

    internal static void Attach(InputAction action)
    {
        if (Current is { } system) system.Add(action);
        else lock (Waiting) if (!Waiting.Contains(action)) Waiting.Add(action);
    }

    internal static void Detach(InputAction action)
    {
        if (action.System is { } system) system._enabled.Remove(action);
        else lock (Waiting) Waiting.Remove(action);
        action.System = null;
    }

    private void Add(InputAction action)
    {
        action.System = this;
        if (!_enabled.Contains(action)) _enabled.Add(action);
    }
}
