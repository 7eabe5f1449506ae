namespace Laneshift.Engine.Input;

/// <summary>
/// One binding of an action as described: a control path (or a composite's name), the
/// interactions and processors text, the groups (control schemes) it belongs to and the action
/// it drives. The same record serves as a mask: a mask's empty fields match anything.
/// </summary>
public readonly record struct ActionBinding
{
    public string Name { get; init; }
    public Guid Id { get; init; }
    public string Path { get; init; }
    public string Interactions { get; init; }
    public string Processors { get; init; }

    /// <summary>The binding's groups, separated by ';'.</summary>
    public string Groups { get; init; }

    /// <summary>The name of the action the binding drives.</summary>
    public string Action { get; init; }

    /// <summary>The head of a composite; its parts follow it directly.</summary>
    public bool IsComposite { get; init; }
    public bool IsPartOfComposite { get; init; }

    public ActionBinding()
    {
        Name = Path = Interactions = Processors = Groups = Action = "";
    }

    /// <summary>
    /// Whether <paramref name="binding"/> fits this binding used as a mask: every non-empty field of
    /// name, id, path and action equals the binding's (names and paths ignoring case), and when the
    /// mask has groups the binding belongs to one of them.
    /// </summary>
    public bool Matches(ActionBinding binding)
    {
        if (!string.IsNullOrEmpty(Name) && !string.Equals(Name, binding.Name, StringComparison.OrdinalIgnoreCase)) return false;
        if (Id != Guid.Empty && Id != binding.Id) return false;
        if (!string.IsNullOrEmpty(Path) && !string.Equals(Path, binding.Path, StringComparison.OrdinalIgnoreCase)) return false;
        if (!string.IsNullOrEmpty(Action) && !string.Equals(Action, binding.Action, StringComparison.OrdinalIgnoreCase)) return false;
        if (string.IsNullOrEmpty(Groups)) return true;
        foreach (var group in Groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            foreach (var own in (binding.Groups ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (string.Equals(group, own, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}

/// <summary>A control scheme of an asset: a named binding group and the devices it needs.</summary>
public sealed record ControlScheme(string Name, string BindingGroup, IReadOnlyList<ControlSchemeDevice> Devices);

/// <summary>A device a control scheme asks for, by its path ("&lt;Keyboard&gt;").</summary>
public readonly record struct ControlSchemeDevice(string DevicePath, bool IsOptional, bool IsOR);
