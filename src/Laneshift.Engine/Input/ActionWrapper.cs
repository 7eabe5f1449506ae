using System.Collections;

namespace Laneshift.Engine.Input;

/// <summary>
/// The common part of a typed controls wrapper built over an embedded action description: it owns
/// the asset and passes the collection operations through to it. A wrapper adds its maps and actions.
/// </summary>
public abstract class ActionWrapper : IActionCollection, IDisposable
{
    /// <summary>The asset built from the description; owned by this wrapper.</summary>
    public ActionAsset asset { get; }

    /// <summary>Reads the description; a malformed one throws with what is wrong.</summary>
    protected ActionWrapper(string description) => asset = ActionAsset.FromJson(description);

    /// <summary>A map the wrapper needs; its absence throws naming it.</summary>
    protected ActionMap RequireMap(string name) => asset.FindActionMap(name, throwIfNotFound: true)!;

    public IEnumerable<ActionBinding> bindings => asset.Bindings;

    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) =>
        asset.FindAction(actionNameOrId, throwIfNotFound);

    public int FindBinding(ActionBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);

    public ActionBinding? bindingMask
    {
        get => asset.BindingMask;
        set => asset.BindingMask = value;
    }

    public IReadOnlyList<DeviceKind>? devices
    {
        get => asset.Devices;
        set => asset.Devices = value;
    }

    public IReadOnlyList<ControlScheme> controlSchemes => asset.ControlSchemes;

    public bool Contains(InputAction action) => asset.Contains(action);

    /// <summary>Enables every action of the asset.</summary>
    public void Enable() => asset.Enable();

    /// <summary>Disables every action of the asset.</summary>
    public void Disable() => asset.Disable();

    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Destroys the asset.</summary>
    public void Dispose() => asset.Destroy();

    IEnumerable<ActionBinding> IActionCollection.Bindings => bindings;

    ActionBinding? IActionCollection.BindingMask
    {
        get => bindingMask;
        set => bindingMask = value;
    }

    IReadOnlyList<DeviceKind>? IActionCollection.Devices
    {
        get => devices;
        set => devices = value;
    }

    IReadOnlyList<ControlScheme> IActionCollection.ControlSchemes => controlSchemes;
}
