/*
 * Groups action maps and control schemes under one name and passes asset-wide operations down to
 * them. Maps enter through AddMap, which keeps their names distinct, and the lookups, the binding
 * search and the enumerators walk them in the order they were added. Enabling, disabling and the
 * enabled state are worked out from the maps, so the asset stores no flag of its own. The binding
 * mask and the device list are held here, and setting either one makes every action refresh its
 * live bindings.
 */
using System.Collections;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Input;

/// <summary>
/// A set of action maps, usually read from a JSON description (<see cref="FromJson"/>). Every
/// action starts disabled. A destroyed asset reads as empty and its actions cannot be enabled.
/// </summary>
public sealed class ActionAsset : EngineObject, IActionCollection
{
    private readonly List<ActionMap> _maps = new();
    private readonly List<ControlScheme> _schemes = new();
    private ActionBinding? _bindingMask;
    private IReadOnlyList<DeviceKind>? _devices;

    public ActionAsset(string name = "") => Name = name ?? "";

    /// <summary>Builds an asset from a JSON description; throws <see cref="ActionDescriptionException"/> saying what is wrong.</summary>
    public static ActionAsset FromJson(string json) => ActionDescription.Parse(json);

    public string Name { get; }

    public IReadOnlyList<ActionMap> Maps => _maps;

    public IReadOnlyList<ControlScheme> ControlSchemes => _schemes;

    public IEnumerable<ActionBinding> Bindings
    {
        get
        {
            // Runs lazily over the live lists, so adding a map in the middle of an enumeration
            // makes the next step throw.
            foreach (var map in _maps)
                foreach (var b in map.Bindings)
                    yield return b;
        }
    }

    public ActionBinding? BindingMask
    {
        get => _bindingMask;
        set
        {
            _bindingMask = value;
            RefreshBindings();
        }
    }

    public IReadOnlyList<DeviceKind>? Devices
    {
        get => _devices;
        set
        {
            // Stores a copy, so later edits to the caller's list have no effect; assign the
            // property again to change the devices and trigger the refresh.
            _devices = value is null ? null : value.ToArray();
            RefreshBindings();
        }
    }

    /// <summary>True while any action of the asset is enabled.</summary>
    public bool Enabled
    {
        get
        {
            foreach (var map in _maps)
                if (map.Enabled) return true;
            return false;
        }
    }

    public ActionMap AddMap(string name) => AddMap(name, Guid.NewGuid());

    /// <summary>
    /// Throws ArgumentException for a blank or taken name, which the JSON reader turns into its own
    /// exception. The check goes through FindActionMap, so "Menu" clashes with "menu", and a name
    /// spelling an existing map's id is refused too.
    /// </summary>
    internal ActionMap AddMap(string name, Guid id)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("an action map needs a name");
        if (FindActionMap(name) is not null) throw new ArgumentException($"action asset '{Name}' already has a map '{name}'");
        var map = new ActionMap(this, name, id);
        _maps.Add(map);
        return map;
    }

    internal void AddControlScheme(ControlScheme scheme) => _schemes.Add(scheme);

    /// <summary>The map with that name (ignoring case) or id.</summary>
    public ActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        bool isId = Guid.TryParse(nameOrId, out var id);
        foreach (var map in _maps)
            if (string.Equals(map.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || (isId && map.Id == id)) return map;
        if (throwIfNotFound) throw new KeyNotFoundException($"action map '{nameOrId}' not found in action asset '{Name}'");
        return null;
    }

    /// <summary>
    /// Accepts "map/action" or a bare action name or id. "Game/Jump" has its slash at 4, so only
    /// map "Game" is searched for "Jump", with no fallback to other maps. Without a slash, or with
    /// one at position 0, the whole text is tried on each map and the first hit wins.
    /// </summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        int slash = actionNameOrId.IndexOf('/');
        if (slash > 0)
        {
            var map = FindActionMap(actionNameOrId[..slash]);
            if (map?.FindAction(actionNameOrId[(slash + 1)..]) is { } inMap) return inMap;
        }
        else
        {
            foreach (var map in _maps)
                if (map.FindAction(actionNameOrId) is { } found) return found;
        }
        if (throwIfNotFound) throw new KeyNotFoundException($"action '{actionNameOrId}' not found in action asset '{Name}'");
        return null;
    }

    /// <summary>
    /// The result is an index into the found action's own Bindings, not into the asset-wide
    /// sequence, so use it together with the out action. The first match wins; without one the
    /// result is -1 and a null action.
    /// </summary>
    public int FindBinding(ActionBinding mask, out InputAction? action)
    {
        foreach (var map in _maps)
            foreach (var a in map.Actions)
                for (int i = 0; i < a.Bindings.Count; i++)
                {
                    if (!mask.Matches(a.Bindings[i])) continue;
                    action = a;
                    return i;
                }
        action = null;
        return -1;
    }

    public bool Contains(InputAction action) => action?.Map is { } map && ReferenceEquals(map.Asset, this);

    public void Enable()
    {
        foreach (var map in _maps) map.Enable();
    }

    public void Disable()
    {
        foreach (var map in _maps) map.Disable();
    }

    /// <summary>Disables every action and marks the asset destroyed.</summary>
    public void Destroy()
    {
        // A repeated call does nothing, and the actions are disabled before the asset is marked.
        if (IsDestroyed) return;
        Disable();
        MarkDestroyed();
    }

    private void RefreshBindings()
    {
        foreach (var map in _maps)
            foreach (var a in map.Actions)
                a.RefreshLiveBindings();
    }

    public IEnumerator<InputAction> GetEnumerator()
    {
        foreach (var map in _maps)
            foreach (var a in map.Actions)
                yield return a;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Name;
}
