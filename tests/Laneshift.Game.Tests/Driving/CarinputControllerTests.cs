/*
 * Exercises the CarinputController wrapper from simulated key, mouse and touch input through to
 * the handlers. The behaviour tests press controls on the host, step a frame and compare the
 * recorded calls, in order, with the expected ones. Others check callback registration, enabling,
 * the embedded description of map, actions and bindings, and the operations passed on to the
 * asset. Input takes effect when a frame is stepped, so a press without a following frame is not
 * yet heard.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Laneshift.Engine.Input;
using Laneshift.Game.Driving;
using static Laneshift.Engine.Input.ActionPhase;

namespace Laneshift.Game.Tests.Driving;

/// <summary>
/// xUnit makes a new instance for each test case, so every case starts with its own host and an
/// empty call list, and Dispose ends that host afterwards.
/// </summary>
public class CarinputControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new(frames: 1);
    private readonly List<Call> _calls = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Listens the way the car controller does: performed and canceled of Move, Break and Dipper.</summary>
    private CarinputController Driving()
    {
        // Started is left out, so lists compared after this helper hold performed and canceled
        // calls alone. Every call goes into the one shared list, which also preserves the order
        // between different actions.
        var controls = new CarinputController();
        controls.Enable();
        controls.Car.Move.Performed += c => _calls.Add(Call.Of("Move", c));
        controls.Car.Move.Canceled += c => _calls.Add(Call.Of("Move", c));
        controls.Car.Break.Performed += c => _calls.Add(Call.Of("Break", c));
        controls.Car.Break.Canceled += c => _calls.Add(Call.Of("Break", c));
        controls.Car.Dipper.Performed += c => _calls.Add(Call.Of("Dipper", c));
        controls.Car.Dipper.Canceled += c => _calls.Add(Call.Of("Dipper", c));
        return controls;
    }

    /// <summary>
    /// Copies the list before clearing it, so the next Take shows just what was heard since this
    /// one, and an empty result means that nothing new arrived.
    /// </summary>
    private List<Call> Take()
    {
        var taken = new List<Call>(_calls);
        _calls.Clear();
        return taken;
    }

    /// <summary>
    /// Builds an expected call in the shape Call.Of records: a button's value sits in X with Y at
    /// 0. The defaults suit canceled calls, which carry (0, 0).
    /// </summary>
    private static Call C(string handler, ActionPhase phase, float x = 0, float y = 0) => new(handler, phase, new Vector2(x, y));

    [Fact]
    public void The_s_key_moves_back_and_brakes_at_once_and_releasing_it_cancels_both()
    {
        Driving();
        _host.Input.Press(Key.S);
        _host.Frame();
        // S is bound both to Move's down part and to Break, so one press gives two calls, Move
        // first.
        Assert.Equal([C("Move", Performed, 0, -1), C("Break", Performed, 1)], Take());

        // Holding a key repeats nothing: performed is heard when the value changes, not once a
        // frame.
        _host.Frame(10);
        Assert.Empty(Take());

        _host.Input.Release(Key.S);
        _host.Frame();
        Assert.Equal([C("Move", Canceled), C("Break", Canceled)], Take());
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("RightMouse")]
    [InlineData("S")]
    public void Space_the_right_mouse_button_and_the_s_key_each_brake(string control)
    {
        var controls = Driving();
        _host.Hold(control);
        _host.Frame();
        // Contains rather than an exact list, because S also produces a Move call while the other
        // two controls do not.
        Assert.Contains(C("Break", Performed, 1), Take());
        Assert.True(controls.Car.Break.IsPressed());

        _host.Let(control);
        _host.Frame();
        Assert.Contains(C("Break", Canceled), Take());
    }

    [Fact]
    public void F_flashes_the_dipper_and_nothing_else()
    {
        Driving();
        _host.Input.Press(Key.F);
        _host.Frame();
        _host.Input.Release(Key.F);
        _host.Frame();

        Assert.Equal([C("Dipper", Performed, 1), C("Dipper", Canceled)], Take());
    }

    /// <summary>
    /// Keys held together and the resulting Move value. A diagonal is scaled to length one: W and D
    /// give (1, 1), divided by the square root of 2, or about 0.7071 on each axis. In the last row
    /// A and D cancel out and leave W's (0, 1).
    /// </summary>
    public static TheoryData<string[], float, float> Moves => new()
    {
        { ["W"], 0, 1 },
        { ["S"], 0, -1 },
        { ["A"], -1, 0 },
        { ["D"], 1, 0 },
        { ["W", "D"], 0.70710677f, 0.70710677f },
        { ["W", "A"], -0.70710677f, 0.70710677f },
        { ["S", "D"], 0.70710677f, -0.70710677f },
        { ["S", "A"], -0.70710677f, -0.70710677f },
        { ["A", "D", "W"], 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void WASD_steer_and_drive_with_diagonals_of_length_one(string[] keys, float x, float y)
    {
        var controls = Driving();
        foreach (var k in keys) _host.Hold(k);
        _host.Frame();

        // The keys go down before a single frame, so the first Move call must already carry the
        // combined value. Filtering by handler skips the Break call that S adds.
        Assert.Equal(C("Move", Performed, x, y), Take().First(c => c.Handler == "Move"));
        Assert.Equal(new Vector2(x, y), controls.Car.Move.ReadValue<Vector2>());
    }

    [Fact]
    public void Letting_go_of_one_key_of_a_diagonal_keeps_the_other_direction()
    {
        Driving();
        _host.Input.Press(Key.W);
        _host.Input.Press(Key.A);
        _host.Frame();
        _host.Input.Release(Key.W);
        _host.Frame();
        _host.Input.Release(Key.A);
        _host.Frame();

        // Releasing W leaves A held, so Move is performed again with (-1, 0), back at full length.
        // It is canceled once no direction is left.
        Assert.Equal([C("Move", Performed, -0.70710677f, 0.70710677f), C("Move", Performed, -1, 0), C("Move", Canceled)], Take());
    }

    [Theory]
    [InlineData("LeftMouse")]
    [InlineData("Touch")]
    public void The_left_mouse_button_and_a_touch_press_click(string control)
    {
        var controls = new CarinputController();
        controls.Enable();
        // A list of its own, since Driving does not listen to TouchClick or to the started phase.
        var heard = new List<ActionPhase>();
        controls.Car.TouchClick.Started += c => heard.Add(c.Phase);
        controls.Car.TouchClick.Performed += c => heard.Add(c.Phase);
        controls.Car.TouchClick.Canceled += c => heard.Add(c.Phase);

        _host.Hold(control);
        _host.Frame();
        _host.Let(control);
        _host.Frame();

        Assert.Equal([Started, Performed, Canceled], heard);
    }

    [Fact]
    public void Mouse_motion_and_primary_touch_motion_change_the_look()
    {
        var controls = new CarinputController();
        controls.Enable();
        var looks = new List<Vector2>();
        controls.Car.MouseLook.Performed += c => looks.Add(c.ReadValue<Vector2>());

        _host.Input.MoveMouse(640, 360);
        _host.Frame(2);
        // The first move brings the pointer to a known place; clearing drops its delta, so the
        // next one is measured from (640, 360).
        looks.Clear();
        _host.Input.MoveMouse(650, 350);
        _host.Frame(2);
        int finger = _host.Input.TouchBegin(10, 10);
        _host.Frame();
        _host.Input.TouchMove(finger, 40, 10);
        _host.Frame();

        // The mouse goes from (640, 360) to (650, 350), a delta of (10, -10), and the finger from
        // x 10 to 40, a delta of (30, 0). Putting the finger down adds no look of its own.
        Assert.Equal([new Vector2(10, -10), new Vector2(30, 0)], looks);
    }

    /// <summary>
    /// Records every phase it is given, unlike the handlers in Driving. AddCallbacks subscribes it
    /// to started, performed and canceled, so one listener counts as three handlers on each action.
    /// </summary>
    private sealed class Listener : CarinputController.ICarActions
    {
        public readonly List<Call> Calls = new();
        public void OnMove(ActionContext context) => Calls.Add(Call.Of("OnMove", context));
        public void OnBreak(ActionContext context) => Calls.Add(Call.Of("OnBreak", context));
        public void OnDipper(ActionContext context) => Calls.Add(Call.Of("OnDipper", context));
        public void OnTouchClick(ActionContext context) => Calls.Add(Call.Of("OnTouchClick", context));
        public void OnMouseLook(ActionContext context) => Calls.Add(Call.Of("OnMouseLook", context));
    }

    /// <summary>
    /// Lists the counts as Move, Break, Dipper, TouchClick, MouseLook, so a single array comparison
    /// shows an action that was missed when subscribing or unsubscribing.
    /// </summary>
    private static int[] HandlerCounts(CarinputController controls) =>
        [controls.Car.Move.HandlerCount, controls.Car.Break.HandlerCount, controls.Car.Dipper.HandlerCount,
         controls.Car.TouchClick.HandlerCount, controls.Car.MouseLook.HandlerCount];

    [Fact]
    public void Callbacks_hear_started_performed_and_canceled_of_every_action()
    {
        var controls = new CarinputController();
        var listener = new Listener();
        controls.Car.AddCallbacks(listener);
        Assert.Equal([3, 3, 3, 3, 3], HandlerCounts(controls));

        controls.Enable();
        _host.Input.Press(Key.S);
        _host.Frame();
        _host.Input.Release(Key.S);
        _host.Frame();

        // Started comes directly before performed for the same action, and Move's pair is finished
        // before Break's begins.
        Assert.Equal(
            [C("OnMove", Started, 0, -1), C("OnMove", Performed, 0, -1), C("OnBreak", Started, 1), C("OnBreak", Performed, 1),
             C("OnMove", Canceled), C("OnBreak", Canceled)],
            listener.Calls);
    }

    [Fact]
    public void Adding_a_registered_interface_again_or_removing_an_unknown_one_changes_nothing()
    {
        var controls = new CarinputController();
        var listener = new Listener();
        controls.Car.AddCallbacks(listener);
        controls.Car.AddCallbacks(listener);
        controls.Car.AddCallbacks(null);
        // A new Listener is a different object from the registered one, so it counts as unknown
        // and the registered one keeps its three handlers.
        controls.Car.RemoveCallbacks(new Listener());
        controls.Car.RemoveCallbacks(null);
        Assert.Equal([3, 3, 3, 3, 3], HandlerCounts(controls));

        controls.Enable();
        _host.Input.Tap(Key.F);
        _host.Frame(2);
        Assert.Equal([C("OnDipper", Started, 1), C("OnDipper", Performed, 1), C("OnDipper", Canceled)], listener.Calls);

        controls.Car.RemoveCallbacks(listener);
        Assert.Equal([0, 0, 0, 0, 0], HandlerCounts(controls));
    }

    [Fact]
    public void SetCallbacks_replaces_every_interface_and_with_none_leaves_nothing_subscribed()
    {
        var controls = new CarinputController();
        var first = new Listener();
        var second = new Listener();
        controls.Car.AddCallbacks(first);
        controls.Car.AddCallbacks(second);
        // Two listeners with three phases each make six handlers per action.
        Assert.Equal([6, 6, 6, 6, 6], HandlerCounts(controls));

        // The second listener is already registered. Replacing must end with it subscribed once:
        // three handlers, neither six nor none.
        controls.Car.SetCallbacks(second);
        Assert.Equal([3, 3, 3, 3, 3], HandlerCounts(controls));
        controls.Enable();
        _host.Input.Tap(Key.F);
        _host.Frame(2);
        Assert.Empty(first.Calls);
        Assert.Equal(3, second.Calls.Count);

        controls.Car.SetCallbacks(null);
        Assert.Equal([0, 0, 0, 0, 0], HandlerCounts(controls));
        _host.Input.Tap(Key.F);
        _host.Input.Press(Key.W);
        _host.Frame(2);
        // Still the three calls of the first tap; the F and W input after SetCallbacks(null)
        // reached nobody.
        Assert.Equal(3, second.Calls.Count);

        // The list is empty too: the old interface can register afresh, once.
        controls.Car.AddCallbacks(second);
        Assert.Equal([3, 3, 3, 3, 3], HandlerCounts(controls));
    }

    [Fact]
    public void The_actions_start_disabled_and_enable_with_the_wrapper_or_the_map()
    {
        var controls = new CarinputController();
        Assert.False(controls.Car.enabled);
        // Enumerating the wrapper yields its actions, so this checks them one by one.
        Assert.All(controls, a => Assert.False(a.Enabled));

        controls.Car.Enable();
        Assert.True(controls.Car.enabled);
        Assert.All(controls, a => Assert.True(a.Enabled));
        controls.Disable();
        Assert.False(controls.Car.enabled);
        controls.Enable();
        Assert.True(controls.Car.enabled);
        controls.Car.Disable();
        // Car is the asset's single map, so with it disabled the asset counts as disabled too.
        Assert.False(controls.asset.Enabled);
    }

    [Fact]
    public void Two_wrappers_hold_separate_assets_and_do_not_share_state()
    {
        var first = new CarinputController();
        var second = new CarinputController();
        Assert.NotSame(first.asset, second.asset);
        Assert.NotSame(first.Car.Move, second.Car.Move);

        first.Enable();
        second.Enable();
        int firstBrakes = 0, secondBrakes = 0;
        first.Car.Break.Performed += _ => firstBrakes++;
        second.Car.Break.Performed += _ => secondBrakes++;
        first.Disable();
        // Checked after disabling the first wrapper: the second one's actions must stay enabled.
        Assert.All(second, a => Assert.True(a.Enabled));

        _host.Input.Tap(Key.Space);
        _host.Frame(2);
        // One tap of Space reaches the enabled wrapper once and the disabled one not at all.
        Assert.Equal((0, 1), (firstBrakes, secondBrakes));
        Assert.False(first.Contains(second.Car.Break));
    }

    [Fact]
    public void A_disabled_wrapper_delivers_nothing_and_disabling_mid_press_cancels()
    {
        var controls = Driving();
        _host.Input.Press(Key.S);
        _host.Frame();
        // Drops the calls of the press itself, so the next comparison sees the cancellation alone.
        Take();

        controls.Disable();
        // Compared before another frame is stepped: Disable itself delivers the cancellation while
        // S is still held.
        Assert.Equal([C("Move", Canceled), C("Break", Canceled)], Take());
        _host.Input.Release(Key.S);
        _host.Input.Press(Key.F);
        _host.Frame();
        Assert.Empty(Take());
    }

    [Fact]
    public void The_embedded_description_holds_the_car_map_as_authored()
    {
        var controls = new CarinputController();
        var asset = controls.asset;

        Assert.Equal("CarinputController", asset.Name);
        var map = Assert.Single(asset.Maps);
        Assert.Equal("Car", map.Name);
        Assert.Same(map, controls.Car.Get());
        Assert.Same(map, (ActionMap)controls.Car);
        Assert.Empty(controls.controlSchemes);
        Assert.Equal(
            [("Move", ActionType.Value, "Vector2", true), ("Break", ActionType.Button, "Button", false),
             ("Dipper", ActionType.Button, "Button", false), ("TouchClick", ActionType.Button, "Button", false),
             ("MouseLook", ActionType.Value, "Vector2", true)],
            controls.Select(a => (a.Name, a.Type, a.ExpectedControlType, a.InitialStateCheck)));
        Assert.All(controls, a => Assert.Equal(("", ""), (a.Processors, a.Interactions)));
        // Columns are action, name, path, composite, part of composite. Move's first row is the
        // composite itself and the next four are its directions. The order matters, since the
        // lists are compared item by item.
        Assert.Equal(
            [("Move", "2D Vector", "2DVector", true, false), ("Move", "up", "<Keyboard>/w", false, true),
             ("Move", "down", "<Keyboard>/s", false, true), ("Move", "left", "<Keyboard>/a", false, true),
             ("Move", "right", "<Keyboard>/d", false, true), ("Break", "", "<Keyboard>/space", false, false),
             ("Break", "", "<Mouse>/rightButton", false, false), ("Break", "", "<Keyboard>/s", false, false),
             ("Dipper", "", "<Keyboard>/f", false, false), ("TouchClick", "", "<Mouse>/leftButton", false, false),
             ("TouchClick", "", "<Touchscreen>/Press", false, false), ("MouseLook", "", "<Mouse>/delta", false, false),
             ("MouseLook", "", "<Touchscreen>/primaryTouch/delta", false, false)],
            controls.bindings.Select(b => (b.Action, b.Name, b.Path, b.IsComposite, b.IsPartOfComposite)));
        Assert.All(controls.bindings, b => Assert.Equal(("", "", ""), (b.Interactions, b.Processors, b.Groups)));

        var ids = new[] { map.Id }.Concat(controls.Select(a => a.Id)).Concat(controls.bindings.Select(b => b.Id)).ToList();
        // One map, five actions and thirteen bindings make 19, so no id may occur twice.
        Assert.Equal(19, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), id.ToString()));
    }

    [Fact]
    public void The_asset_operations_forward_to_the_asset()
    {
        var controls = new CarinputController();

        Assert.Same(controls.Car.Dipper, controls.FindAction("Dipper"));
        // An action is found by its bare name or by map and name, and the lower-case "move" shows
        // that case is ignored.
        Assert.Same(controls.Car.Move, controls.FindAction("Car/move"));
        Assert.Null(controls.FindAction("Horn"));
        Assert.Contains("'Horn'", Assert.Throws<KeyNotFoundException>(() => controls.FindAction("Horn", throwIfNotFound: true)).Message);
        // The result is the position among Break's own bindings: space 0, right mouse button 1, S
        // 2. In the wrapper's full list the same binding stands at 7.
        Assert.Equal(2, controls.FindBinding(new ActionBinding { Path = "<Keyboard>/s", Action = "Break" }, out var action));
        Assert.Same(controls.Car.Break, action);
        Assert.True(controls.Contains(controls.Car.MouseLook));
        Assert.Equal(5, controls.Count());
        // Goes through the non-generic enumerator, which must give the same actions in the same
        // order as the generic one.
        Assert.Equal(["Move", "Break", "Dipper", "TouchClick", "MouseLook"], ((System.Collections.IEnumerable)controls).Cast<InputAction>().Select(a => a.Name));
    }

    [Fact]
    public void The_device_list_and_binding_mask_reach_the_asset()
    {
        var controls = Driving();
        controls.devices = [DeviceKind.Keyboard];
        Assert.Equal([DeviceKind.Keyboard], controls.asset.Devices!);
        // With the keyboard as the sole listed device, the right mouse button must not brake
        // although it is bound to Break.
        _host.Input.MouseDown(MouseButton.Right);
        _host.Frame();
        Assert.Empty(Take());

        controls.devices = null;
        // The right button is still down when the device list is lifted. The mask now admits the
        // Space binding alone, so the held button stays silent and Space brakes.
        controls.bindingMask = new ActionBinding { Path = "<Keyboard>/space" };
        Assert.Equal(controls.bindingMask, controls.asset.BindingMask);
        _host.Frame();
        Assert.Empty(Take());
        _host.Input.Press(Key.Space);
        _host.Frame();
        Assert.Equal([C("Break", Performed, 1)], Take());
    }

    [Fact]
    public void Dispose_destroys_the_asset()
    {
        var controls = Driving();
        controls.Dispose();

        Assert.True(controls.asset == null);
        // Car must still answer after Dispose: enabled reads false instead of throwing, whereas
        // Enable throws.
        Assert.False(controls.Car.enabled);
        Assert.Throws<InvalidOperationException>(() => controls.Enable());
    }

    /// <summary>
    /// Well-formed, but holds just two of the five actions and no bindings, so construction gets
    /// past the map and fails on looking up Dipper.
    /// </summary>
    private const string Partial = """
        { "name": "CarinputController", "maps": [ { "name": "Car", "actions": [
            { "name": "Move", "type": "Value", "expectedControlType": "Vector2" },
            { "name": "Break", "type": "Button" } ], "bindings": [] } ] }
        """;

    [Fact]
    public void A_description_missing_an_action_fails_naming_it()
    {
        var ex = Assert.Throws<KeyNotFoundException>(() => new CarinputController(Partial));
        Assert.Contains("action 'Dipper'", ex.Message);
        Assert.Contains("map 'Car'", ex.Message);
    }

    [Fact]
    public void A_description_missing_the_map_fails_naming_it()
    {
        // The quotes are part of the search text, so the map's name changes while
        // "CarinputController" stays as it is.
        var ex = Assert.Throws<KeyNotFoundException>(() => new CarinputController(Partial.Replace("\"Car\"", "\"Truck\"")));
        Assert.Contains("action map 'Car'", ex.Message);
    }
}
