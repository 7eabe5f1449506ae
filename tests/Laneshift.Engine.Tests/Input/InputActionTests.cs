/*
 * Tests single input actions: which of Started, Performed and Canceled they raise, in what order
 * and with what value. A test builds an action, passes it through Enabled so that _log hears it,
 * changes the simulated input and runs frames. Input takes effect only when a frame evaluates it,
 * whereas Disable cancels at once. Take returns the events since the last call and empties the
 * log, so each comparison covers one stretch of the test. The cases go from buttons, values and
 * pass-through actions to handlers, wrong use and the host's lifetime.
 */
using System.Numerics;
using Laneshift.Engine.Input;
using static Laneshift.Engine.Input.ActionPhase;
using static Laneshift.Engine.Tests.Input.EventLog;

namespace Laneshift.Engine.Tests.Input;

public class InputActionTests : IDisposable
{
    private readonly HeadlessHost _host = new(frames: 1);
    private readonly EventLog _log = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Attaches the log before enabling, so no event is missed. Handlers a test added earlier run
    /// before the log's, and those added afterwards run behind it.
    /// </summary>
    private InputAction Enabled(InputAction action)
    {
        _log.Listen(action);
        action.Enable();
        return action;
    }

    /// <summary>
    /// Steers by W, S, A and D, given in the order up, down, left, right.
    /// </summary>
    private InputAction Steer() =>
        Enabled(Build(a => a.AddVector2Composite("<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/a", "<Keyboard>/d"), "Steer", ActionType.Value, "Vector2"));

    /// <summary>
    /// Adds the bindings before the action is returned, because an enabled action refuses new ones.
    /// </summary>
    private static InputAction Build(Action<InputAction> bind, string name, ActionType type, string expected = "")
    {
        var action = new InputAction(name, type, expectedControlType: expected);
        bind(action);
        return action;
    }

    [Fact]
    public void A_button_starts_and_performs_on_press_and_cancels_on_release()
    {
        var horn = Enabled(new InputAction("Horn", ActionType.Button, "<Keyboard>/h"));
        bool asButton = false;
        // ReadValueAsButton is called inside the handler, where the context belongs to the event
        // being raised.
        horn.Performed += c => asButton = c.ReadValueAsButton();

        _host.Input.Press(Key.H);
        _host.Frame();
        Assert.Equal([E("Horn", Started, 1), E("Horn", Performed, 1)], _log.Take());
        Assert.True(asButton);
        Assert.True(horn.IsPressed());
        Assert.True(horn.Triggered);
        Assert.Equal(1f, horn.ReadValue<float>());

        // Holding the key raises nothing more. Triggered was true only for the frame of the press,
        // while the phase stays Performed until release.
        _host.Frame(5);
        Assert.Empty(_log.Take());
        Assert.False(horn.Triggered);
        Assert.Equal(Performed, horn.Phase);

        _host.Input.Release(Key.H);
        _host.Frame();
        Assert.Equal([E("Horn", Canceled)], _log.Take());
        Assert.False(horn.IsPressed());
        Assert.Equal(Waiting, horn.Phase);
        Assert.Equal(0f, horn.ReadValue<float>());
    }

    [Fact]
    public void A_button_with_several_bindings_performs_once_and_cancels_when_the_last_is_released()
    {
        var brake = Enabled(Build(a =>
        {
            a.AddBinding("<Keyboard>/space");
            a.AddBinding("<Mouse>/rightButton");
        }, "Brake", ActionType.Button));

        // The presses overlap: in every one of these frames at least one of the two is down, so
        // changing from Space to the mouse button neither cancels nor performs again.
        _host.Input.Press(Key.Space);
        _host.Frame();
        _host.Input.MouseDown(MouseButton.Right);
        _host.Frame();
        _host.Input.Release(Key.Space);
        _host.Frame();
        Assert.Equal([E("Brake", Started, 1), E("Brake", Performed, 1)], _log.Take());
        Assert.True(brake.IsPressed());

        _host.Input.MouseUp(MouseButton.Right);
        _host.Frame();
        Assert.Equal([E("Brake", Canceled)], _log.Take());
    }

    /// <summary>
    /// Two keys at right angles would give (1, 1), of length 1.414, so the result is scaled to
    /// 0.7071 on each axis. In the last row W and S cancel out and only D is left: (1, 0).
    /// </summary>
    public static TheoryData<Key[], float, float> Directions => new()
    {
        { [Key.W], 0f, 1f },
        { [Key.S], 0f, -1f },
        { [Key.A], -1f, 0f },
        { [Key.D], 1f, 0f },
        { [Key.W, Key.D], 0.70710677f, 0.70710677f },
        { [Key.W, Key.A], -0.70710677f, 0.70710677f },
        { [Key.S, Key.D], 0.70710677f, -0.70710677f },
        { [Key.S, Key.A], -0.70710677f, -0.70710677f },
        { [Key.W, Key.S, Key.D], 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_two_axis_composite_combines_its_keys_into_a_direction_of_at_most_length_one(Key[] keys, float x, float y)
    {
        var steer = Steer();
        foreach (var k in keys) _host.Input.Press(k);
        _host.Frame();

        // Heard is a record struct, so its floats are compared exactly; the expected numbers must
        // be the very floats the composite yields.
        Assert.Equal([E("Steer", Started, x, y), E("Steer", Performed, x, y)], _log.Take());
        Assert.Equal(new Vector2(x, y), steer.ReadValue<Vector2>());
    }

    [Fact]
    public void A_value_action_performs_on_every_change_and_cancels_back_at_zero()
    {
        Steer();
        _host.Input.Press(Key.W);
        _host.Frame();
        _host.Input.Press(Key.D);
        _host.Frame();
        // Nothing changes in this extra frame, so it adds no Performed to the expected list.
        _host.Frame();
        // Letting go of W changes the value from (h, h) to (1, 0). That is one more Performed, not
        // a cancel, since D still holds it away from zero.
        _host.Input.Release(Key.W);
        _host.Frame();
        _host.Input.Release(Key.D);
        _host.Frame();

        const float h = 0.70710677f;
        Assert.Equal(
            [E("Steer", Started, 0, 1), E("Steer", Performed, 0, 1), E("Steer", Performed, h, h), E("Steer", Performed, 1, 0), E("Steer", Canceled)],
            _log.Take());
    }

    [Fact]
    public void Opposite_keys_cancel_out_and_end_the_action()
    {
        Steer();
        _host.Input.Press(Key.A);
        _host.Frame();
        // A and D add up to (0, 0), and a value action ends at zero even though both keys are
        // still down.
        _host.Input.Press(Key.D);
        _host.Frame();

        Assert.Equal([E("Steer", Started, -1, 0), E("Steer", Performed, -1, 0), E("Steer", Canceled)], _log.Take());
    }

    [Fact]
    public void Mouse_motion_drives_a_delta_action_and_stillness_cancels_it()
    {
        var look = Enabled(new InputAction("Look", ActionType.Value, "<Mouse>/delta"));
        // Sets a known starting point. The second frame lets the delta fall back to zero, and Take
        // drops the events of this first move.
        _host.Input.MoveMouse(100, 100);
        _host.Frame(2);
        _log.Take();

        // From (100, 100) to (110, 95) is a delta of (10, -5).
        _host.Input.MoveMouse(110, 95);
        _host.Frame();
        Assert.Equal([E("Look", Started, 10, -5), E("Look", Performed, 10, -5)], _log.Take());
        Assert.Equal(new Vector2(10, -5), look.ReadValue<Vector2>());

        // Without movement the delta is zero in the next frame, so the action cancels with no
        // release of anything.
        _host.Frame();
        Assert.Equal([E("Look", Canceled)], _log.Take());
        Assert.Equal(Vector2.Zero, look.ReadValue<Vector2>());
    }

    [Fact]
    public void The_primary_touch_drives_press_position_and_delta()
    {
        // The control is written with a capital P here and is still found.
        var press = Enabled(new InputAction("Tap", ActionType.Button, "<Touchscreen>/Press"));
        Enabled(new InputAction("Where", ActionType.Value, "<Touchscreen>/position"));
        Enabled(new InputAction("Drag", ActionType.Value, "<Touchscreen>/delta"));
        Enabled(new InputAction("Swipe", ActionType.Value, "<Touchscreen>/primaryTouch/delta"));

        int finger = _host.Input.TouchBegin(200, 300);
        _host.Frame();
        // Drag and Swipe stay silent, because a touch that has just begun has not moved.
        Assert.Equal(
            [E("Tap", Started, 1), E("Tap", Performed, 1), E("Where", Started, 200, 300), E("Where", Performed, 200, 300)],
            _log.Take());

        // From (200, 300) to (230, 280) is (30, -20). Both delta paths report it, and the events
        // come action by action in the order of enabling.
        _host.Input.TouchMove(finger, 230, 280);
        _host.Frame();
        Assert.Equal(
            [E("Where", Performed, 230, 280), E("Drag", Started, 30, -20), E("Drag", Performed, 30, -20),
             E("Swipe", Started, 30, -20), E("Swipe", Performed, 30, -20)],
            _log.Take());

        _host.Frame();
        Assert.Equal([E("Drag", Canceled), E("Swipe", Canceled)], _log.Take());

        // The press ends in the frame of the lift, but the position keeps its value for that frame
        // and is canceled one frame later.
        _host.Input.TouchEnd(finger);
        _host.Frame();
        Assert.Equal([E("Tap", Canceled)], _log.Take());
        Assert.False(press.IsPressed());
        _host.Frame();
        Assert.Equal([E("Where", Canceled)], _log.Take());
    }

    [Fact]
    public void The_press_interaction_makes_a_value_binding_behave_as_a_press()
    {
        // The action's type is Value, but the Press interaction gives it the events of a button:
        // one Performed however long it is held, here three frames.
        var press = Enabled(new InputAction("Tap", ActionType.Value, "<Mouse>/leftButton", interactions: "Press"));
        _host.Input.MouseDown();
        _host.Frame(3);
        _host.Input.MouseUp();
        _host.Frame();

        Assert.Equal([E("Tap", Started, 1), E("Tap", Performed, 1), E("Tap", Canceled)], _log.Take());
        Assert.Equal(Waiting, press.Phase);
    }

    [Fact]
    public void A_pass_through_action_performs_every_change_including_zero()
    {
        // A pass-through action has no Started or Canceled: the press performs with 1, the
        // unchanged second frame is silent, and the release performs with 0.
        Enabled(new InputAction("Raw", ActionType.PassThrough, "<Keyboard>/e"));
        _host.Input.Press(Key.E);
        _host.Frame(2);
        _host.Input.Release(Key.E);
        _host.Frame();

        Assert.Equal([E("Raw", Performed, 1), E("Raw", Performed, 0)], _log.Take());
    }

    [Fact]
    public void A_button_held_when_enabled_counts_only_after_a_fresh_press()
    {
        var horn = new InputAction("Horn", ActionType.Button, "<Keyboard>/h");
        _host.Input.Press(Key.H);
        _host.Frame();
        // H is already down at this point. Neither holding it on nor letting it go raises an
        // event; only the press after that counts.
        Enabled(horn);
        _host.Frame(2);
        _host.Input.Release(Key.H);
        _host.Frame();
        Assert.Empty(_log.Take());

        _host.Input.Press(Key.H);
        _host.Frame();
        Assert.Equal([E("Horn", Started, 1), E("Horn", Performed, 1)], _log.Take());
    }

    [Fact]
    public void A_value_held_when_enabled_counts_at_once_with_the_initial_state_check()
    {
        // Unlike a button, a value action takes up a key that was held before it was enabled, in
        // the first frame after enabling.
        _host.Input.Press(Key.W);
        _host.Frame();
        Steer();
        _host.Frame();

        Assert.Equal([E("Steer", Started, 0, 1), E("Steer", Performed, 0, 1)], _log.Take());
    }

    [Fact]
    public void Disabling_mid_press_cancels_and_a_disabled_action_stays_silent()
    {
        var horn = Enabled(new InputAction("Horn", ActionType.Button, "<Keyboard>/h"));
        _host.Input.Press(Key.H);
        _host.Frame();
        _log.Take();

        // Cancels at once, without a frame, although H is still down.
        horn.Disable();
        Assert.Equal([E("Horn", Canceled)], _log.Take());
        Assert.False(horn.Enabled);
        // Goes through a full release and press, so the silence comes from being disabled and not
        // from a missing fresh press.
        _host.Input.Release(Key.H);
        _host.Frame();
        _host.Input.Press(Key.H);
        _host.Frame();
        Assert.Empty(_log.Take());
        Assert.False(horn.IsPressed());
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear_the_event()
    {
        var horn = new InputAction("Horn", ActionType.Button, "<Keyboard>/h");
        // Added before Enabled attaches the log, so it throws first, and the log still hears
        // Performed after it.
        horn.Performed += _ => throw new InvalidOperationException("boom");
        Enabled(horn);
        _host.Input.Press(Key.H);
        _host.Frame();

        Assert.Equal([E("Horn", Started, 1), E("Horn", Performed, 1)], _log.Take());
        // Exactly one error is logged; it names the action and the event and carries the
        // exception's text.
        var error = Assert.Single(_host.Host.Log.Entries, e => e.Level == Laneshift.Engine.Diagnostics.LogLevel.Error);
        Assert.Contains("input action 'Horn' Performed handler failed", error.Message);
        Assert.Contains("boom", error.Message);
    }

    [Fact]
    public void A_handler_that_disables_its_action_ends_the_event_sequence()
    {
        var horn = Enabled(new InputAction("Horn", ActionType.Button, "<Keyboard>/h"));
        // This handler runs after the log's, so Started is recorded first. Disabling inside it
        // raises Canceled, and the Performed that would have followed is dropped.
        horn.Started += _ => horn.Disable();
        _host.Input.Press(Key.H);
        _host.Frame();

        Assert.Equal([E("Horn", Started, 1), E("Horn", Canceled)], _log.Take());
        Assert.Equal(Disabled, horn.Phase);
    }

    [Fact]
    public void Removing_a_handler_stops_it_and_adding_one_twice_calls_it_twice()
    {
        var horn = new InputAction("Horn", ActionType.Button, "<Keyboard>/h");
        int calls = 0;
        // Kept in a variable so that the same delegate can be removed again below.
        Action<ActionContext> count = _ => calls++;
        horn.Performed += count;
        horn.Performed += count;
        horn.Enable();
        // A tap performs once, and the handler added twice makes two calls of it.
        _host.Input.Tap(Key.H);
        _host.Frame(2);
        Assert.Equal(2, calls);

        horn.Performed -= count;
        horn.Performed -= count;
        // The third removal finds nothing left and has no effect; the count ends at 0, not below.
        horn.Performed -= count;
        _host.Input.Tap(Key.H);
        _host.Frame(2);
        Assert.Equal(2, calls);
        Assert.Equal(0, horn.HandlerCount);
    }

    [Fact]
    public void Reading_a_value_of_the_wrong_type_fails_clearly()
    {
        var steer = Steer();
        var horn = Enabled(new InputAction("Horn", ActionType.Button, "<Keyboard>/h"));

        // The type asked for must fit the action: a float from a Vector2 action fails with a
        // message naming both the action and its type, and int is refused for a button too.
        var ex = Assert.Throws<InvalidOperationException>(() => steer.ReadValue<float>());
        Assert.Contains("'Steer'", ex.Message);
        Assert.Contains("Vector2", ex.Message);
        Assert.Throws<InvalidOperationException>(() => horn.ReadValue<Vector2>());
        Assert.Throws<InvalidOperationException>(() => horn.ReadValue<int>());
    }

    [Fact]
    public void Bindings_cannot_change_while_enabled_and_a_bad_composite_part_changes_nothing()
    {
        var steer = new InputAction("Steer", ActionType.Value, expectedControlType: "Vector2");
        // The first three parts are valid and only the last names an unknown device. Bindings is
        // still empty afterwards, so the parts are checked before anything is added.
        var ex = Assert.Throws<ArgumentException>(() => steer.AddVector2Composite("<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/a", "<Keybaord>/d"));
        Assert.Contains("'<Keybaord>/d'", ex.Message);
        Assert.Empty(steer.Bindings);

        steer.AddVector2Composite("<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/a", "<Keyboard>/d");
        steer.Enable();
        Assert.Throws<InvalidOperationException>(() => steer.AddBinding("<Mouse>/delta"));
        // Five entries: the composite itself and its four parts. The refused mouse binding left
        // nothing behind.
        Assert.Equal(5, steer.Bindings.Count);
    }

    [Fact]
    public void An_action_enabled_before_any_host_runs_joins_the_next_host()
    {
        // Ends the fixture's host, so the action is enabled with none running. xUnit calls Dispose
        // again after the test, so disposing a host twice has to work.
        _host.Dispose();
        var horn = new InputAction("Horn", ActionType.Button, "<Keyboard>/h");
        _log.Listen(horn);
        horn.Enable();

        // The new host takes up the waiting action without a second call to Enable.
        using var next = new HeadlessHost(frames: 1);
        next.Input.Press(Key.H);
        next.Frame();
        Assert.Equal([E("Horn", Started, 1), E("Horn", Performed, 1)], _log.Take());

        next.Dispose();
        // The end of a host disables the actions that had joined it.
        Assert.False(horn.Enabled);
    }
}
