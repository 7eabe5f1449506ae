/*
 * Keeps the described bindings and their runtime slots in step: entry i of _bindings and entry i
 * of _slots are the same binding. The public methods build descriptions and hand them to
 * AddBindingCore, which checks each one, parses its path, appends it to both lists and reports it
 * to the map. A composite takes one head slot followed directly by its parts, and evaluation
 * relies on that layout to step over them. Bindings can be added only while the action is
 * disabled. RefreshLiveBindings then caches in each slot whether the asset's mask and device list
 * let it drive the action.
 */
using System.Numerics;
using Laneshift.Engine.Diagnostics;

namespace Laneshift.Engine.Input;

/// <summary>The action's bindings: adding them, checking them, and the live controls they resolve to.</summary>
public sealed partial class InputAction
{
    /// <summary>Adds a binding to one control, such as "&lt;Keyboard&gt;/space".</summary>
    public ActionBinding AddBinding(string path, string interactions = "", string groups = "", string name = "")
    {
        // Null arguments become empty strings; a null path is then refused by the parser as an
        // empty one.
        var binding = new ActionBinding
        {
            Name = name ?? "", Id = Guid.NewGuid(), Path = path ?? "", Interactions = interactions ?? "",
            Groups = groups ?? "", Action = Name,
        };
        AddBindingCore(binding);
        return binding;
    }

    /// <summary>Adds a two-axis composite of four buttons: x = right − left, y = up − down, at most length 1.</summary>
    public void AddVector2Composite(string up, string down, string left, string right, string name = "2D Vector")
    {
        // Check every part first, so a bad one leaves the action as it was.
        foreach (var path in new[] { up, down, left, right })
        {
            if (!Control.TryParse(path, out var control, out var error)) throw new ArgumentException(error);
            if (control.IsVector) throw new ArgumentException($"binding '{path}': a part of a 2DVector composite must be a button");
        }
        // The head goes first because each part attaches to the composite opened last. If the
        // action is enabled or already fixed to float values, this call throws before anything has
        // been added.
        AddBindingCore(new ActionBinding { Name = name ?? "", Id = Guid.NewGuid(), Path = "2DVector", Action = Name, IsComposite = true });
        AddPart("up", up);
        AddPart("down", down);
        AddPart("left", left);
        AddPart("right", right);

        void AddPart(string part, string path) =>
            AddBindingCore(new ActionBinding { Name = part, Id = Guid.NewGuid(), Path = path, Action = Name, IsPartOfComposite = true });
    }

    /// <summary>Checks and adds one described binding; throws <see cref="ArgumentException"/> saying what is wrong.</summary>
    internal void AddBindingCore(ActionBinding binding)
    {
        if (Enabled) throw new InvalidOperationException($"action '{Name}' is enabled; disable it before changing its bindings");
        string where = binding.IsComposite ? $"composite '{binding.Path}'" : $"binding '{binding.Path}'";
        if (binding.IsComposite && binding.IsPartOfComposite)
            throw new ArgumentException($"{where} cannot be a composite and part of one at once");
        if (!string.IsNullOrEmpty(binding.Processors))
            throw new ArgumentException($"{where}: processors ('{binding.Processors}') are not supported");

        // Press set on the action applies to each of its bindings; otherwise the binding's own
        // text decides. Live is only a starting value, recomputed by the refresh at the end.
        var slot = new Slot { Press = _actionPress || ParseInteractions(binding.Interactions), Live = true };
        if (binding.IsComposite)
        {
            if (!IsVector2Composite(binding.Path))
                throw new ArgumentException($"unknown composite '{binding.Path}' (the known one is 2DVector)");
            // CheckValueType comes last in its branch because it can fix the action's value type
            // for good; a binding refused by an earlier check must not do that.
            CheckValueType(vector: true, where);
            slot.IsHead = true;
        }
        else
        {
            if (!Control.TryParse(binding.Path, out slot.Control, out var error)) throw new ArgumentException(error);
            if (binding.IsPartOfComposite)
            {
                // A part needs an open composite. A plain binding closes the current one, so parts
                // cannot be added after it.
                if (_openComposite < 0)
                    throw new ArgumentException($"{where} ('{binding.Name}') is part of a composite but follows none");
                slot.Part = binding.Name.ToLowerInvariant() switch
                {
                    "up" => CompositePart.Up,
                    "down" => CompositePart.Down,
                    "left" => CompositePart.Left,
                    "right" => CompositePart.Right,
                    _ => throw new ArgumentException(
                        $"{where}: '{binding.Name}' is not a part of a 2DVector composite (up, down, left or right)"),
                };
                if (slot.Control.IsVector)
                    throw new ArgumentException($"{where}: the {binding.Name} part of a 2DVector composite must be a button");
            }
            else
            {
                CheckValueType(slot.Control.IsVector, where);
            }
        }

        // The head's index is the slot count before the array grows. With one plain binding
        // present, a new head gets index 1, and four parts then fill slots 2 to 5 and raise its
        // PartCount to 4. A plain binding sets -1, which closes the composite.
        if (binding.IsPartOfComposite) _slots[_openComposite].PartCount++;
        else _openComposite = binding.IsComposite ? _slots.Length : -1;
        Array.Resize(ref _slots, _slots.Length + 1);
        _slots[^1] = slot;
        _bindings.Add(binding);
        // One binding with the press interaction moves the whole Value action to button
        // evaluation, including its other bindings. A PassThrough action keeps value evaluation.
        if (slot.Press && Type == ActionType.Value) _pressMode = true;
        Map?.BindingAdded(binding);
        RefreshLiveBindings();
    }

    /// <summary>Null when every composite has its parts, else what is missing.</summary>
    internal string? CheckComplete()
    {
        // One part is enough to count as complete; directions without a part read 0.
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].IsHead && _slots[i].PartCount == 0)
                return $"composite '{_bindings[i].Name}' ('{_bindings[i].Path}') of action '{Name}' has no parts";
        return null;
    }

    /// <summary>
    /// Without an expected control type, the first binding decides: after "&lt;Mouse&gt;/delta" the
    /// action gives Vector2 values, and adding "&lt;Keyboard&gt;/w" throws. Button actions are
    /// fixed to float from construction but still accept vectors, which Sample reduces to their
    /// length.
    /// </summary>
    private void CheckValueType(bool vector, string where)
    {
        if (!_valueTypeFixed)
        {
            IsVectorValued = vector;
            _valueTypeFixed = true;
            return;
        }
        if (vector == IsVectorValued) return;
        // A button may be driven by how far a vector is actuated.
        if (vector && Type == ActionType.Button) return;
        throw new ArgumentException(
            $"{where} gives {(vector ? "Vector2" : "button")} values, but action '{Name}' gives {(IsVectorValued ? "Vector2" : "float")} values");
    }

    private static bool IsVector2Composite(string path) =>
        path.Equals("2DVector", StringComparison.OrdinalIgnoreCase) || path.Equals("2DVector()", StringComparison.OrdinalIgnoreCase);

    /// <summary>True when the text names the press interaction; empty text names none.</summary>
    private static bool ParseInteractions(string? text)
    {
        bool press = false;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // Both separators are accepted and empty entries dropped, so "Press; ,Press()" counts as
        // press, while any other name throws.
        foreach (var part in text.Split(new[] { ',', ';' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (part.Equals("Press", StringComparison.OrdinalIgnoreCase) || part.Equals("Press()", StringComparison.OrdinalIgnoreCase))
                press = true;
            else
                throw new ArgumentException($"unsupported interaction '{part}' (the press interaction \"Press\" takes no parameters)");
        }
        return press;
    }

    /// <summary>Marks which bindings count under the asset's binding mask and device list.</summary>
    internal void RefreshLiveBindings()
    {
        // Live is a cached answer, so this has to run again whenever the mask or device list
        // changes. A stand-alone action has no map, hence no restriction, and all its plain
        // bindings are live.
        var asset = Map?.Asset;
        ActionBinding? mask = asset?.BindingMask;
        var devices = asset?.Devices;
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var slot = ref _slots[i];
            if (slot.IsHead)
            {
                // A mask that fits the head admits all the parts; otherwise each part is matched
                // by itself, so a composite can be partly live. The device list is checked per
                // part in both cases. The mask is known to be set when its Value is read, since
                // without one headMatches is true.
                bool headMatches = mask is not { } m || m.Matches(_bindings[i]);
                bool any = false;
                for (int p = i + 1; p <= i + slot.PartCount; p++)
                {
                    ref var part = ref _slots[p];
                    part.Live = Allowed(devices, part.Control.Device) && (headMatches || mask!.Value.Matches(_bindings[p]));
                    any |= part.Live;
                }
                // A head is live only through its parts, so one just added stays off until its
                // first allowed part follows.
                slot.Live = any;
                i += slot.PartCount;
            }
            else
            {
                slot.Live = Allowed(devices, slot.Control.Device) && (mask is not { } m || m.Matches(_bindings[i]));
            }
        }
    }

    private static bool Allowed(IReadOnlyList<DeviceKind>? devices, DeviceKind device)
    {
        // Null means no restriction, whereas an empty list allows no device at all.
        if (devices is null) return true;
        for (int i = 0; i < devices.Count; i++)
            if (devices[i] == device) return true;
        return false;
    }
}
