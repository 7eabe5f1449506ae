using System.Numerics;
using Laneshift.Engine.Diagnostics;

namespace Laneshift.Engine.Input;

/// <summary>
/// A named action driven by its bindings: a button, a value or a pass-through. While enabled it
/// is evaluated once per frame, right after the devices are sampled, and raises
/// <see cref="Started"/>, <see cref="Performed"/> and <see cref="Canceled"/> on the main thread.
/// Where several bindings drive one action, the most actuated one gives the value; a button
/// action counts as pressed while any of its bindings is.
/// </summary>
public sealed class InputAction
{
    /// <summary>Actuation at which a button counts as pressed.</summary>
    public const float PressPoint = 0.5f;

    /// <summary>Actuation below which a binding with the press interaction counts as released.</summary>
    public const float ReleasePoint = 0.75f * PressPoint;

    private enum CompositePart : byte { None, Up, Down, Left, Right }

    /// <summary>The runtime side of one binding.</summary>
    private struct Slot
    {
        public Control Control;
        public bool IsHead;
        public int PartCount;
        public CompositePart Part;
        public bool Press;
        public bool Live;
        public bool Pressed;
    }

    private readonly List<ActionBinding> _bindings = new();
    private Slot[] _slots = Array.Empty<Slot>();
    private int _openComposite = -1;
    private bool _valueTypeFixed;
    private readonly bool _actionPress;
    private bool _pressMode;

    private Action<ActionContext>[] _started = Array.Empty<Action<ActionContext>>();
    private Action<ActionContext>[] _performed = Array.Empty<Action<ActionContext>>();
    private Action<ActionContext>[] _canceled = Array.Empty<Action<ActionContext>>();

    private ActionPhase _phase = ActionPhase.Disabled;
    private int _generation;
    private bool _blocked;
    private bool _pressed;
    private Vector2 _value;
    private Vector2 _last;
    private long _performedFrame = -1;

    internal InputActionSystem? System;

    /// <summary>A stand-alone action (not part of a map), with an optional first binding.</summary>
    public InputAction(string name, ActionType type = ActionType.Value, string? binding = null,
        string interactions = "", string expectedControlType = "", bool? initialStateCheck = null)
        : this(null, name, type, Guid.NewGuid(), expectedControlType, "", interactions, initialStateCheck ?? type == ActionType.Value)
    {
        if (binding is not null) AddBinding(binding);
    }

    internal InputAction(ActionMap? map, string name, ActionType type, Guid id, string expectedControlType,
        string processors, string interactions, bool initialStateCheck)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("an action needs a name");
        if (!Enum.IsDefined(type)) throw new ArgumentException($"action '{name}' has an unknown type {type}");
        Map = map;
        Name = name;
        Type = type;
        Id = id;
        ExpectedControlType = expectedControlType ?? "";
        Processors = processors ?? "";
        Interactions = interactions ?? "";
        InitialStateCheck = initialStateCheck;
        if (Processors.Length > 0) throw new ArgumentException($"processors ('{Processors}') are not supported");
        _actionPress = ParseInteractions(Interactions);
        _pressMode = type == ActionType.Button || (_actionPress && type == ActionType.Value);
        switch (ExpectedControlType.ToLowerInvariant())
        {
            case "":
                IsVectorValued = false;
                _valueTypeFixed = type == ActionType.Button;
                break;
            case "button" or "key" or "axis" or "analog":
                IsVectorValued = false;
                _valueTypeFixed = true;
                break;
            case "vector2" or "delta":
                IsVectorValued = true;
                _valueTypeFixed = true;
                break;
            default:
                throw new ArgumentException(
                    $"action '{name}' expects the unknown control type '{ExpectedControlType}' (Button, Key, Axis, Analog, Vector2 or Delta)");
        }
    }

    public string Name { get; }
    public Guid Id { get; }
    public ActionType Type { get; }
    public string ExpectedControlType { get; }
    public string Processors { get; }
    public string Interactions { get; }

    /// <summary>Whether controls already actuated when the action is enabled count at once.</summary>
    public bool InitialStateCheck { get; }

    /// <summary>The map holding the action; null for a stand-alone action.</summary>
    public ActionMap? Map { get; }

    /// <summary>True when values are Vector2 (read with <c>ReadValue&lt;Vector2&gt;</c>), false for float.</summary>
    public bool IsVectorValued { get; private set; }

    public IReadOnlyList<ActionBinding> Bindings => _bindings;

    public bool Enabled => _phase != ActionPhase.Disabled;

    public ActionPhase Phase => _phase;

    /// <summary>Raised when the action starts: a button pressed, a value leaving zero.</summary>
    public event Action<ActionContext> Started
    {
        add => AddHandler(ref _started, value);
        remove => RemoveHandler(ref _started, value);
    }

    /// <summary>Raised when the action performs: a button pressed, every change of a value.</summary>
    public event Action<ActionContext> Performed
    {
        add => AddHandler(ref _performed, value);
        remove => RemoveHandler(ref _performed, value);
    }

    /// <summary>Raised when the action ends: a button released, a value back at zero, or the action disabled mid-way.</summary>
    public event Action<ActionContext> Canceled
    {
        add => AddHandler(ref _canceled, value);
        remove => RemoveHandler(ref _canceled, value);
    }

    /// <summary>Hears every phase: the handler joins Started, Performed and Canceled.</summary>
    public void AddPhaseHandler(Action<ActionContext> handler)
    {
        Started += handler;
        Performed += handler;
        Canceled += handler;
    }

    /// <summary>Takes a handler added with <see cref="AddPhaseHandler"/> off all three events.</summary>
    public void RemovePhaseHandler(Action<ActionContext> handler)
    {
        Started -= handler;
        Performed -= handler;
        Canceled -= handler;
    }

    /// <summary>Number of handlers on the three events together.</summary>
    public int HandlerCount => _started.Length + _performed.Length + _canceled.Length;

    /// <summary>The value driving the action while it is started or performed; zero otherwise.</summary>
    public T ReadValue<T>() where T : struct =>
        ActionValue.Read<T>(this, _phase is ActionPhase.Started or ActionPhase.Performed ? _value : default);

    /// <summary>Whether a binding is actuated at least to the press point this frame.</summary>
    public bool IsPressed() => _phase != ActionPhase.Disabled && _pressed;

    /// <summary>Whether the action performed during this frame's evaluation.</summary>
    public bool Triggered => _phase != ActionPhase.Disabled && System is { } s && _performedFrame == s.Frame;

    // ---------- bindings ----------

    /// <summary>Adds a binding to one control, such as "&lt;Keyboard&gt;/space".</summary>
    public ActionBinding AddBinding(string path, string interactions = "", string groups = "", string name = "")
    {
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

        var slot = new Slot { Press = _actionPress || ParseInteractions(binding.Interactions), Live = true };
        if (binding.IsComposite)
        {
            if (!IsVector2Composite(binding.Path))
                throw new ArgumentException($"unknown composite '{binding.Path}' (the known one is 2DVector)");
            CheckValueType(vector: true, where);
            slot.IsHead = true;
        }
        else
        {
            if (!Control.TryParse(binding.Path, out slot.Control, out var error)) throw new ArgumentException(error);
            if (binding.IsPartOfComposite)
            {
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

        if (binding.IsPartOfComposite) _slots[_openComposite].PartCount++;
        else _openComposite = binding.IsComposite ? _slots.Length : -1;
        Array.Resize(ref _slots, _slots.Length + 1);
        _slots[^1] = slot;
        _bindings.Add(binding);
        if (slot.Press && Type == ActionType.Value) _pressMode = true;
        Map?.BindingAdded(binding);
        RefreshLiveBindings();
    }

    /// <summary>Null when every composite has its parts, else what is missing.</summary>
    internal string? CheckComplete()
    {
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].IsHead && _slots[i].PartCount == 0)
                return $"composite '{_bindings[i].Name}' ('{_bindings[i].Path}') of action '{Name}' has no parts";
        return null;
    }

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
        var asset = Map?.Asset;
        ActionBinding? mask = asset?.BindingMask;
        var devices = asset?.Devices;
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var slot = ref _slots[i];
            if (slot.IsHead)
            {
                bool headMatches = mask is not { } m || m.Matches(_bindings[i]);
                bool any = false;
                for (int p = i + 1; p <= i + slot.PartCount; p++)
                {
                    ref var part = ref _slots[p];
                    part.Live = Allowed(devices, part.Control.Device) && (headMatches || mask!.Value.Matches(_bindings[p]));
                    any |= part.Live;
                }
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
        if (devices is null) return true;
        for (int i = 0; i < devices.Count; i++)
            if (devices[i] == device) return true;
        return false;
    }

    // ---------- enabling ----------

    /// <summary>Starts evaluating the action from the next frame on.</summary>
    public void Enable()
    {
        if (_phase != ActionPhase.Disabled) return;
        if (Map is { } map && map.Asset.IsDestroyed)
            throw new InvalidOperationException($"action '{Name}' belongs to the destroyed action asset '{map.Asset.Name}'");
        _generation++;
        _phase = ActionPhase.Waiting;
        _blocked = false;
        _pressed = false;
        _value = _last = default;
        for (int i = 0; i < _slots.Length; i++) _slots[i].Pressed = false;
        InputActionSystem.Attach(this);
        if (!InitialStateCheck)
        {
            // What is already held when the action is enabled does not count until it changes.
            _last = Sample(System?.Host.Devices ?? InputDevices.Current);
            _blocked = _pressMode ? _pressed : _last != Vector2.Zero;
        }
    }

    /// <summary>Stops the action; one that was started or performed raises <see cref="Canceled"/> first.</summary>
    public void Disable()
    {
        if (_phase == ActionPhase.Disabled) return;
        bool inProgress = _phase is ActionPhase.Started or ActionPhase.Performed;
        _generation++;
        _phase = ActionPhase.Disabled;
        _pressed = false;
        InputActionSystem.Detach(this);
        if (inProgress) Invoke(_canceled, new ActionContext(this, ActionPhase.Canceled, default));
    }

    /// <summary>Stops the action without events (its host shut down).</summary>
    internal void DisableQuietly()
    {
        _generation++;
        _phase = ActionPhase.Disabled;
        _pressed = false;
        System = null;
    }

    // ---------- evaluation, once per frame ----------

    internal void Evaluate(InputDevices devices, long frame)
    {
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
                slot.Pressed = false;
                i += skip;
                continue;
            }
            var v = slot.IsHead ? ReadComposite(slots, i, devices) : slot.Control.Read(devices);
            bool vector = slot.IsHead || slot.Control.IsVector;
            if (vector && !IsVectorValued) v = new Vector2(v.Length(), 0f);
            float actuation = IsVectorValued ? v.Length() : MathF.Abs(v.X);
            slot.Pressed = slot.Press && slot.Pressed ? actuation >= ReleasePoint : actuation >= PressPoint;
            pressed |= slot.Pressed;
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
        if (_blocked)
        {
            if (!pressed) _blocked = false;
            return;
        }
        if (_phase == ActionPhase.Waiting && pressed)
        {
            if (!Raise(_started, ActionPhase.Started, value, frame)) return;
            Raise(_performed, ActionPhase.Performed, value, frame);
        }
        else if (_phase == ActionPhase.Performed && !pressed)
        {
            if (Raise(_canceled, ActionPhase.Canceled, default, frame)) _phase = ActionPhase.Waiting;
        }
    }

    private void EvaluateValue(Vector2 value, long frame)
    {
        if (_blocked)
        {
            if (value == _last) return;
            _blocked = false;
        }
        var last = _last;
        _last = value;
        if (Type == ActionType.PassThrough)
        {
            if (value != last) Raise(_performed, ActionPhase.Performed, value, frame);
            return;
        }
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
        int generation = _generation;
        _phase = phase;
        if (phase == ActionPhase.Performed) _performedFrame = frame;
        Invoke(handlers, new ActionContext(this, phase, value));
        return generation == _generation;
    }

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
        if (handler is null) return;
        var grown = new Action<ActionContext>[list.Length + 1];
        list.CopyTo(grown, 0);
        grown[^1] = handler;
        list = grown;
    }

    private static void RemoveHandler(ref Action<ActionContext>[] list, Action<ActionContext>? handler)
    {
        if (handler is null) return;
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

    public override string ToString() => Map is null ? Name : $"{Map.Name}/{Name}";
}
