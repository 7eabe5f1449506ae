using System.Collections;

namespace Laneshift.Engine.Input;

/// <summary>A named group of actions inside an action asset, enabled and disabled together.</summary>
public sealed class ActionMap : IEnumerable<InputAction>
{
    private readonly List<InputAction> _actions = new();
    private readonly List<ActionBinding> _bindings = new();

    internal ActionMap(ActionAsset asset, string name, Guid id)
    {
        Asset = asset;
        Name = name;
        Id = id;
    }

    public ActionAsset Asset { get; }
    public string Name { get; }
    public Guid Id { get; }

    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>The bindings of all the map's actions, in the order they were added.</summary>
    public IReadOnlyList<ActionBinding> Bindings => _bindings;

    /// <summary>True while any of its actions is enabled.</summary>
    public bool Enabled
    {
        get
        {
            foreach (var a in _actions)
                if (a.Enabled) return true;
            return false;
        }
    }

    /// <summary>Adds an action; a Value action checks the controls' state when enabled unless told otherwise.</summary>
    public InputAction AddAction(string name, ActionType type = ActionType.Value, string expectedControlType = "",
        string interactions = "", bool? initialStateCheck = null) =>
        AddAction(name, type, Guid.NewGuid(), expectedControlType, "", interactions, initialStateCheck ?? type == ActionType.Value);

    internal InputAction AddAction(string name, ActionType type, Guid id, string expectedControlType, string processors,
        string interactions, bool initialStateCheck)
    {
        if (FindAction(name) is not null) throw new ArgumentException($"map '{Name}' already has an action '{name}'");
        var action = new InputAction(this, name, type, id, expectedControlType, processors, interactions, initialStateCheck);
        _actions.Add(action);
        return action;
    }

    internal void BindingAdded(ActionBinding binding) => _bindings.Add(binding);

    public void Enable()
    {
        foreach (var a in _actions) a.Enable();
    }

    public void Disable()
    {
        foreach (var a in _actions) a.Disable();
    }

    /// <summary>The action with that name (ignoring case) or id.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        bool isId = Guid.TryParse(nameOrId, out var id);
        foreach (var a in _actions)
            if (string.Equals(a.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || (isId && a.Id == id)) return a;
        if (throwIfNotFound) throw new KeyNotFoundException($"action '{nameOrId}' not found in map '{Name}' of action asset '{Asset.Name}'");
        return null;
    }

    public bool Contains(InputAction action) => action is not null && action.Map == this;

    public IEnumerator<InputAction> GetEnumerator() => _actions.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Name;
}
