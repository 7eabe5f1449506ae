/*
 * Feeds simulated mouse and touch input to the pointer Action wrapper and checks what its Player
 * map reports. The input tests share one path: Enabled subscribes a Listener, a call on the host
 * changes a device, Frame delivers the change, and the recorded calls are compared in order of
 * phase. Reading through Take also empties the record, so each step sees only its own calls. The
 * remaining tests need no frames and look at enabling, disposal and the JSON description behind
 * the wrapper.
 */
using System.Numerics;
using Laneshift.Engine.Input;
using Laneshift.Game.Tests.Driving;
using static Laneshift.Engine.Input.ActionPhase;
using PointerControls = Laneshift.Game.Prototypes.Action;

namespace Laneshift.Game.Tests.Prototypes;

public class PointerActionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with a fresh host and
    /// untouched devices, and Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new(frames: 1);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps the calls of all three handlers in one list, in order of arrival, so both the sequence
    /// of phases and unwanted extra calls show up.
    /// </summary>
    private sealed class Listener : PointerControls.IPlayerActions
    {
        public readonly List<Call> Calls = new();
        public void OnPointerPress(ActionContext context) => Calls.Add(Call.Of("OnPointerPress", context));
        public void OnRotate(ActionContext context) => Calls.Add(Call.Of("OnRotate", context));
        public void OnPointerMove(ActionContext context) => Calls.Add(Call.Of("OnPointerMove", context));

        /// <summary>
        /// Returns one handler's calls but discards those of the others too. To check two handlers
        /// after the same frame, read the first from Calls directly and call Take last.
        /// </summary>
        public List<Call> Take(string handler)
        {
            var taken = Calls.FindAll(c => c.Handler == handler);
            Calls.Clear();
            return taken;
        }
    }

    /// <summary>
    /// Subscribes before enabling, so no callback can be missed in between.
    /// </summary>
    private (PointerControls, Listener) Enabled()
    {
        var pointer = new PointerControls();
        var listener = new Listener();
        pointer.Player.AddCallbacks(listener);
        pointer.Enable();
        return (pointer, listener);
    }

    /// <summary>
    /// The zero defaults suit Canceled calls, which carry no value. A button's value sits in x, so
    /// a press is written as 1.
    /// </summary>
    private static Call C(string handler, ActionPhase phase, float x = 0, float y = 0) => new(handler, phase, new Vector2(x, y));

    [Theory]
    [InlineData("LeftMouse")]
    [InlineData("Touch")]
    public void A_left_mouse_press_or_a_touch_press_performs_the_pointer_press(string control)
    {
        var (_, listener) = Enabled();
        _host.Hold(control);
        _host.Frame();
        // A press starts and performs within a single frame; the release then adds only a Canceled
        // call.
        Assert.Equal([C("OnPointerPress", Started, 1), C("OnPointerPress", Performed, 1)], listener.Take("OnPointerPress"));

        _host.Let(control);
        _host.Frame();
        Assert.Equal([C("OnPointerPress", Canceled)], listener.Take("OnPointerPress"));
    }

    [Fact]
    public void Mouse_motion_rotates_and_moves_the_pointer()
    {
        var (_, listener) = Enabled();
        _host.Input.MoveMouse(100, 200);
        _host.Frame();
        // The first move counts from (0, 0), so the rotation equals the whole position. Take also
        // drops this frame's pointer moves.
        Assert.Equal([C("OnRotate", Started, 100, 200), C("OnRotate", Performed, 100, 200)], listener.Take("OnRotate"));

        _host.Input.MoveMouse(120, 190);
        _host.Frame();
        // Only Performed is expected, because the position action has been in progress since the
        // first move. Rotation reports the difference: 120 - 100 = 20 and 190 - 200 = -10.
        Assert.Equal([C("OnPointerMove", Performed, 120, 190)], listener.Calls.FindAll(c => c.Handler == "OnPointerMove"));
        Assert.Equal([C("OnRotate", Performed, 20, -10)], listener.Take("OnRotate"));

        // With no motion the delta falls back to zero, which cancels the rotation.
        _host.Frame();
        Assert.Equal([C("OnRotate", Canceled)], listener.Take("OnRotate"));
    }

    [Fact]
    public void Touch_motion_rotates_and_moves_the_pointer()
    {
        var (pointer, listener) = Enabled();
        int finger = _host.Input.TouchBegin(300, 400);
        _host.Frame();
        Assert.Equal([C("OnPointerMove", Started, 300, 400), C("OnPointerMove", Performed, 300, 400)], listener.Take("OnPointerMove"));

        _host.Input.TouchMove(finger, 310, 420);
        _host.Frame();
        // Started appears here because touching down left no rotation in progress: only the drag
        // counts, 310 - 300 = 10 and 420 - 400 = 20.
        Assert.Equal([C("OnRotate", Started, 10, 20), C("OnRotate", Performed, 10, 20)], listener.Calls.FindAll(c => c.Handler == "OnRotate"));
        Assert.Equal([C("OnPointerMove", Performed, 310, 420)], listener.Take("OnPointerMove"));
        // Polling the action must agree with the last callback.
        Assert.Equal(new Vector2(310, 420), pointer.Player.PointerMove.ReadValue<Vector2>());
    }

    [Fact]
    public void Adding_a_listed_interface_again_changes_nothing_and_set_callbacks_with_none_clears_all()
    {
        var (pointer, listener) = Enabled();
        pointer.Player.AddCallbacks(listener);
        // A second subscription of the same listener would show as 6 handlers for each action.
        Assert.Equal([3, 3, 3], pointer.Select(a => a.HandlerCount));
        _host.Input.Tap(Key.Space);
        _host.Input.Click(10, 10);
        _host.Frame(2);
        // One click gives Started, Performed and Canceled. The Space tap adds nothing, since no
        // binding uses the keyboard.
        Assert.Equal(3, listener.Take("OnPointerPress").Count);

        pointer.Player.SetCallbacks(null);
        Assert.Equal([0, 0, 0], pointer.Select(a => a.HandlerCount));
        _host.Input.Click(50, 50);
        _host.Frame(2);
        Assert.Empty(listener.Calls);
    }

    [Fact]
    public void The_map_enables_on_its_own_and_the_wrapper_disposes_its_asset()
    {
        var pointer = new PointerControls();
        Assert.False(pointer.Player.enabled);
        pointer.Player.Enable();
        // The asset's state follows its only map, although just the map was switched.
        Assert.True(pointer.asset.Enabled);
        pointer.Player.Disable();
        Assert.False(pointer.asset.Enabled);

        pointer.Dispose();
        // Compares with == because Assert.Null tests the bare reference and would bypass an
        // equality operator defined by the asset's type.
        Assert.True(pointer.asset == null);
    }

    [Fact]
    public void The_embedded_description_holds_the_player_map_as_authored()
    {
        var pointer = new PointerControls();

        Assert.Equal("Action", pointer.asset.Name);
        var map = Assert.Single(pointer.asset.Maps);
        Assert.Equal("Player", map.Name);
        // The conversion must yield the asset's own map, not a copy, or enabling one would leave
        // the other unchanged.
        Assert.Same(map, (ActionMap)pointer.Player);
        Assert.Empty(pointer.controlSchemes);
        Assert.Equal(
            [("PointerPress", ActionType.Button, "Button", false), ("Rotate", ActionType.Value, "Vector2", true),
             ("PointerMove", ActionType.Value, "Vector2", true)],
            pointer.Select(a => (a.Name, a.Type, a.ExpectedControlType, a.InitialStateCheck)));
        Assert.Equal(
            [("PointerPress", "<Mouse>/leftButton", ""), ("PointerPress", "<Touchscreen>/Press", "Press"),
             ("Rotate", "<Mouse>/delta", ""), ("Rotate", "<Touchscreen>/delta", ""),
             ("PointerMove", "<Mouse>/position", ""), ("PointerMove", "<Touchscreen>/position", "")],
            pointer.bindings.Select(b => (b.Action, b.Path, b.Interactions)));
        Assert.All(pointer.bindings, b => Assert.False(b.IsComposite || b.IsPartOfComposite));
        var ids = new[] { map.Id }.Concat(pointer.Select(a => a.Id)).Concat(pointer.bindings.Select(b => b.Id));
        // One map, three actions and six bindings make 10 ids, so a single duplicate lowers the
        // count.
        Assert.Equal(10, ids.Distinct().Count());
    }

    [Fact]
    public void A_description_missing_an_action_fails_naming_it()
    {
        // Both Rotate and PointerMove are absent; the error names Rotate, and it comes from the
        // constructor, not from first use.
        const string json = """{ "name": "Action", "maps": [ { "name": "Player", "actions": [ { "name": "PointerPress", "type": "Button" } ] } ] }""";
        var ex = Assert.Throws<KeyNotFoundException>(() => new PointerControls(json));
        Assert.Contains("action 'Rotate'", ex.Message);
    }
}
