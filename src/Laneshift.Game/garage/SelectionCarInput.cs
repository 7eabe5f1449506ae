using System.Collections;
using System.Numerics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Routines;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;

namespace Laneshift.Game.Garage;

/// <summary>
/// Turns its object while the press action "Left Click" is held: the pointer movement of
/// "Mouse Look" turns it about the world's vertical axis and then about the world's left-right
/// axis, at <see cref="_speed"/> degrees per unit of look input per second of scaled time.
/// </summary>
public class SelectionCarInput : Component
{
    private ActionAsset? _actions;
    private bool _rotateAllowed;
    private Camera? _camera;
    /// <summary>Degrees per unit of look input per second (scene data).</summary>
    internal float _speed;
    /// <summary>Reverses both turn directions (scene data).</summary>
    internal bool _inverted;

    private Action<ActionContext>? _pressHandler;

    protected InputAction? leftClickPressedInputAction { get; set; }
    protected InputAction? mouseLookInputAction { get; set; }

    /// <summary>The action asset; replacing it after creation does not look the actions up again.</summary>
    public ActionAsset? actions
    {
        get => _actions;
        set => _actions = value;
    }

    /// <summary>Whether the press is held, so the object turns.</summary>
    protected bool RotateAllowed
    {
        get => _rotateAllowed;
        set => _rotateAllowed = value;
    }

    /// <summary>The main camera as of the first frame; nothing uses it afterwards.</summary>
    internal Camera? MainCamera => _camera;

    protected override void OnCreated()
    {
        leftClickPressedInputAction = _actions?.FindAction("Left Click");
        if (leftClickPressedInputAction is not null)
        {
            _pressHandler ??= OnLeftClickPressed;
            leftClickPressedInputAction.AddPhaseHandler(_pressHandler);
        }
        mouseLookInputAction = _actions?.FindAction("Mouse Look");
        _actions?.Enable();
    }

    protected override void OnFirstFrame() => _camera = Camera.Main;

    protected override void OnDestroyed()
    {
        if (_pressHandler is not null) leftClickPressedInputAction?.RemovePhaseHandler(_pressHandler);
    }

    protected virtual void OnLeftClickPressed(ActionContext context)
    {
        if (context.IsStarted || context.IsPerformed) _rotateAllowed = true;
        else if (context.IsCanceled) _rotateAllowed = false;
    }

    protected virtual Vector2 GetMouseLookInput() =>
        mouseLookInputAction is null ? Vector2.Zero : mouseLookInputAction.ReadValue<Vector2>();

    protected override void OnFrame()
    {
        if (!_rotateAllowed) return;
        var v = GetMouseLookInput();
        float k = _speed * GameTime.Delta;
        Transform.Rotate(Vector3.UnitY, _inverted ? v.X * k : -v.X * k, Space.World);
        Transform.Rotate(Vector3.UnitX, _inverted ? -v.Y * k : v.Y * k, Space.World);
    }
}

/// <summary>
/// An earlier form of <see cref="SelectionCarInput"/>: a press that is performed over the user
/// interface does not start the turn (one that starts there still does).
/// </summary>
public sealed class Rotate3DObject : SelectionCarInput
{
    private const string AllowedLine = "Hi......";

    protected override void OnLeftClickPressed(ActionContext context)
    {
        if (context.IsStarted)
        {
            Allow();
        }
        else if (context.IsPerformed)
        {
            var ui = UiEventSystem.Current;
            if (ui is null || !ui.IsPointerOverUi()) Allow();
        }
        else if (context.IsCanceled)
        {
            RotateAllowed = false;
        }
    }

    private void Allow()
    {
        RotateAllowed = true;
        Engine.Diagnostics.Log.Info(AllowedLine);
    }
}

/// <summary>
/// Turns its object about the world's vertical axis while its press action is held away from the
/// user interface, following the latest value of its drag action. Both actions are its own.
/// The drag value is taken as pixels of pointer movement this frame: each frame turns the object by
/// <see cref="speed"/> degrees per pixel (in scaled time, so nothing turns at time scale 0). A press
/// starts from no drag, and while the pointer rests over the user interface (where drag values are
/// not taken) the object holds still instead of turning on at the last value.
/// </summary>
public sealed class Rotatable : Component
{
    private Transform? cam;
    internal InputAction? pressed;
    internal InputAction? axis;
    internal float speed = 5f;
    internal bool inverted;
    private bool rotateAllowed;
    private Vector2 rotation;

    private Action<ActionContext>? _onPressed, _onReleased, _onAxis;
    private Routine? _turn;

    internal bool Turning => rotateAllowed;

    /// <summary>The main camera's transform as of creation; nothing uses it afterwards.</summary>
    internal Transform? CameraTransform => cam;

    protected override void OnCreated()
    {
        cam = Camera.Main?.Transform;
        pressed?.Enable();
        axis?.Enable();
        if (pressed is not null)
        {
            _onPressed ??= OnPressPerformed;
            _onReleased ??= _ => rotateAllowed = false;
            pressed.Performed += _onPressed;
            pressed.Canceled += _onReleased;
        }
        if (axis is not null)
        {
            _onAxis ??= OnAxisPerformed;
            axis.Performed += _onAxis;
        }
    }

    protected override void OnDestroyed()
    {
        if (pressed is not null)
        {
            if (_onPressed is not null) pressed.Performed -= _onPressed;
            if (_onReleased is not null) pressed.Canceled -= _onReleased;
        }
        if (axis is not null && _onAxis is not null) axis.Performed -= _onAxis;
        // The actions are this component's own: they stop with it rather than stay evaluated after the scene.
        pressed?.Disable();
        axis?.Disable();
    }

    private void OnPressPerformed(ActionContext context)
    {
        if (IsDestroyed || !SceneObject.ActiveInScene || IsTouchingUI() || !SceneObject.ActiveInScene) return;
        // A press again before the last routine's next step (both edges in one frame) keeps that one routine.
        if (_turn is { IsRunning: true })
        {
            rotateAllowed = true;
            rotation = Vector2.Zero;
            return;
        }
        _turn = StartRoutine(Rotate());
    }

    private void OnAxisPerformed(ActionContext context)
    {
        if (!IsTouchingUI()) rotation = context.ReadValue<Vector2>();
    }

    private bool IsTouchingUI()
    {
        var ui = UiEventSystem.Current;
        return ui is not null && ui.IsPointerOverUi();
    }

    /// <summary>One turn per frame, from the latest drag value, until the press is let go.</summary>
    private IEnumerator Rotate()
    {
        rotateAllowed = true;
        rotation = Vector2.Zero;
        while (rotateAllowed)
        {
            if (!IsTouchingUI())
            {
                float angle = rotation.X * speed * GameTime.Scale;
                Transform.Rotate(Vector3.UnitY, inverted ? angle : -angle, Space.World);
            }
            yield return null;
        }
    }
}
