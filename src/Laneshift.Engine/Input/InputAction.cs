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
public sealed partial class InputAction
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

    /// <summary>Hears the action take effect and end: the handler joins Performed and Canceled.</summary>
    public void AddPerformedAndCanceled(Action<ActionContext>? handler)
    {
        if (handler is null) return;
        Performed += handler;
        Canceled += handler;
    }

    /// <summary>Takes a handler added with <see cref="AddPerformedAndCanceled"/> off both events.</summary>
    public void RemovePerformedAndCanceled(Action<ActionContext>? handler)
    {
        if (handler is null) return;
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

    public override string ToString() => Map is null ? Name : $"{Map.Name}/{Name}";
}
