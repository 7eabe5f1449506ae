using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.UI;

/// <summary>
/// Runs its click actions when a pointer goes down and comes up again over it (over its object or
/// any child the pointer hits). Its target graphic (an image or label of the button, by default the
/// first element on its object) is tinted to show the state: normal, pressed or not interactable.
/// The button with the keyboard focus is drawn with a ring round it.
/// </summary>
public sealed class UiButton : Component
{
    private bool _interactable = true;
    private UiElement? _targetGraphic;
    private int _pressCount;
    private bool _hovered;
    private UiRect? _rect;

    /// <summary>False while a group above says the layer is not interactable, as of the last layer walk.</summary>
    internal bool GroupInteractable = true;

    /// <summary>The draw-list index just past the button's own elements and its children's, as of the last layer walk.</summary>
    internal int DrawEnd;

    public ClickActions OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic the button tints; the first element on the button's object unless set.</summary>
    public UiElement? TargetGraphic
    {
        get => _targetGraphic ??= SceneObject.GetComponent<UiElement>();
        set
        {
            if (_targetGraphic is not null && !_targetGraphic.IsDestroyed) _targetGraphic.Tint = Vector4.One;
            _targetGraphic = value;
            ApplyTint();
        }
    }

    public Vector4 NormalTint { get; set; } = Vector4.One;
    public Vector4 PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>The look while the mouse rests over the button (and it is not pressed).</summary>
    public Vector4 HoverTint { get; set; } = Vector4.One;
    public Vector4 DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>The button's rectangle.</summary>
    public UiRect Rect => _rect ??= SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>Whether the keyboard focus is on this button (Enter or Space would click it).</summary>
    public bool IsFocused { get; private set; }

    internal void SetFocused(bool focused) => IsFocused = focused;

    /// <summary>True while at least one pointer that went down on this button is still down.</summary>
    public bool IsPressed => _pressCount > 0;

    /// <summary>True while the mouse is over the button and it can be clicked.</summary>
    public bool IsHovered => _hovered;

    /// <summary>Whether a release now would click: live, interactable, and not in a non-interactable group.</summary>
    public bool CanClick => IsActiveAndEnabled && _interactable && GroupInteractable;

    /// <summary>Raised when the button starts or stops looking clickable (its own switch or a group's); true when it can be clicked.</summary>
    public event Action<bool>? InteractableChanged;

    private bool _looksInteractable = true;

    /// <summary>Raised when a pointer goes down on the button while it can be clicked.</summary>
    public event Action? PointerDown;

    /// <summary>Raised when a pointer that went down on the button comes up, wherever it is.</summary>
    public event Action? PointerUp;

    /// <summary>Runs the click actions as a pointer would (tests and keyboard shortcuts).</summary>
    public void Click()
    {
        if (CanClick) OnClick.Invoke();
    }

    internal void Press()
    {
        _pressCount++;
        ApplyTint();
        PointerDown?.Invoke();
    }

    internal void Release()
    {
        if (_pressCount == 0) return;
        _pressCount--;
        ApplyTint();
        PointerUp?.Invoke();
    }

    protected override void OnEnabled() => ApplyTint();

    protected override void OnDisabled()
    {
        bool wasPressed = _pressCount > 0;
        _pressCount = 0;
        _hovered = false;
        ApplyTint();
        if (wasPressed) PointerUp?.Invoke();
    }

    private void ApplyTint()
    {
        bool interactable = _interactable && GroupInteractable;
        if (interactable != _looksInteractable)
        {
            _looksInteractable = interactable;
            InteractableChanged?.Invoke(interactable);
        }
        var g = TargetGraphic;
        if (g is null || g.IsDestroyed) return;
        g.Tint = !(_interactable && GroupInteractable) ? DisabledTint
            : _pressCount > 0 ? PressedTint
            : _hovered ? HoverTint
            : NormalTint;
    }

    internal void SetHovered(bool hovered)
    {
        if (_hovered == hovered) return;
        _hovered = hovered;
        ApplyTint();
    }

    internal void RefreshGroupState(bool interactable)
    {
        if (GroupInteractable == interactable) return;
        GroupInteractable = interactable;
        ApplyTint();
    }
}
