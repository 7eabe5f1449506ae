namespace Laneshift.Engine.Input;

/// <summary>A set of actions that can be enabled together, searched and restricted by mask and device.</summary>
public interface IActionCollection : IEnumerable<InputAction>
{
    /// <summary>Every binding of every action, in description order.</summary>
    IEnumerable<ActionBinding> Bindings { get; }

    /// <summary>The action with that name ("Map/Action" picks the map) or id; none, or an exception when <paramref name="throwIfNotFound"/>.</summary>
    InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false);

    /// <summary>The index, within its action's bindings, of the first binding that fits <paramref name="mask"/>; -1 when none does.</summary>
    int FindBinding(ActionBinding mask, out InputAction? action);

    /// <summary>When set, only bindings that fit this mask drive their actions.</summary>
    ActionBinding? BindingMask { get; set; }

    /// <summary>When set, only bindings to these devices drive their actions.</summary>
    IReadOnlyList<DeviceKind>? Devices { get; set; }

    IReadOnlyList<ControlScheme> ControlSchemes { get; }

    bool Contains(InputAction action);

    void Enable();

    void Disable();
}
