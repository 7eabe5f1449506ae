/*
 * Tests an action asset as a whole: enabling by map, limiting bindings by device or group,
 * destroying it, and the cost of a frame. The asset is read from the Driving description, and _log
 * hears its actions from the constructor on. A test changes the simulated input, runs a frame so
 * the actions are evaluated, then compares and empties the log with Take. Disabling and destroying
 * raise their Canceled events at once, without a frame.
 */
using System.Numerics;
using Laneshift.Engine.Input;
using static Laneshift.Engine.Input.ActionPhase;
using static Laneshift.Engine.Tests.Input.EventLog;

namespace Laneshift.Engine.Tests.Input;

public class ActionAssetTests : IDisposable
{
    private readonly HeadlessHost _host = new(frames: 1);
    private readonly EventLog _log = new();
    private readonly ActionAsset _asset = ActionAsset.FromJson(ActionDescriptionTests.Driving);

    /// <summary>
    /// xUnit makes a new instance for each test, so host, log and asset start fresh. The asset is
    /// itself a sequence of its actions, which is what Listen walks.
    /// </summary>
    public ActionAssetTests() => _log.Listen(_asset);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Enabling_a_map_enables_only_its_actions()
    {
        var car = _asset.FindActionMap("Car")!;
        var menu = _asset.FindActionMap("Menu")!;

        car.Enable();
        Assert.True(car.Enabled);
        Assert.False(menu.Enabled);
        Assert.All(car.Actions, a => Assert.True(a.Enabled));
        // Escape is bound in the Menu map, which is still off, so only the Horn is heard.
        _host.Input.Press(Key.Escape);
        _host.Input.Press(Key.H);
        _host.Frame();
        Assert.Equal([E("Horn", Started, 1), E("Horn", Performed, 1)], _log.Take());

        _asset.Enable();
        Assert.True(_asset.Enabled);
        // Escape was held while Back was enabled, and a button counts only from a fresh press, so
        // it is released and pressed again.
        _host.Input.Release(Key.Escape);
        _host.Frame();
        _host.Input.Press(Key.Escape);
        _host.Frame();
        Assert.Equal([E("Back", Started, 1), E("Back", Performed, 1)], _log.Take());

        _asset.Disable();
        Assert.False(_asset.Enabled);
        // Both keys are still down, so the two actions are canceled by Disable itself.
        Assert.Equal([E("Horn", Canceled), E("Back", Canceled)], _log.Take());
    }

    [Fact]
    public void The_device_list_leaves_out_bindings_to_other_devices()
    {
        _asset.Devices = [DeviceKind.Mouse];
        _asset.Enable();
        // Both keys have bindings, but the list admits the mouse only. The middle button is the
        // Horn's mouse binding and gets through.
        _host.Input.Press(Key.H);
        _host.Input.Press(Key.UpArrow);
        _host.Frame();
        Assert.Empty(_log.Take());

        _host.Input.MouseDown(MouseButton.Middle);
        _host.Frame();
        Assert.Equal([E("Horn", Started, 1), E("Horn", Performed, 1)], _log.Take());

        // Null lifts the limit. The arrow key is still held and Steer is a value action, so it
        // starts on the next frame; the Horn is already pressed and raises nothing new.
        _asset.Devices = null;
        _host.Frame();
        Assert.Equal([E("Steer", Started, 0, 1), E("Steer", Performed, 0, 1)], _log.Take());
    }

    [Fact]
    public void The_binding_mask_keeps_only_the_bindings_of_its_group()
    {
        _asset.BindingMask = new ActionBinding { Groups = "Pointer" };
        _asset.Enable();
        // The arrow key has no binding in the Pointer group, while the Horn's H does.
        _host.Input.Press(Key.UpArrow);
        _host.Frame();
        Assert.Empty(_log.Take());

        _host.Input.Press(Key.H);
        _host.Frame();
        Assert.Equal([E("Horn", Started, 1), E("Horn", Performed, 1)], _log.Take());

        // The mask can change while the asset is enabled. Steer picks up the held arrow key, and
        // the Horn's press is not canceled.
        _asset.BindingMask = new ActionBinding { Groups = "Keys" };
        Assert.Equal(new ActionBinding { Groups = "Keys" }, _asset.BindingMask);
        _host.Frame();
        Assert.Equal([E("Steer", Started, 0, 1), E("Steer", Performed, 0, 1)], _log.Take());
    }

    [Fact]
    public void A_destroyed_asset_reads_as_empty_and_its_actions_stay_off()
    {
        _asset.Enable();
        _host.Input.Press(Key.H);
        _host.Frame();
        _log.Take();

        _asset.Destroy();
        // The asset compares equal to null once destroyed, though the reference still points to
        // the object. That is why the call below reaches Enable and gets its clear message instead
        // of a NullReferenceException.
        Assert.True(_asset == null);
        Assert.Equal([E("Horn", Canceled)], _log.Take());
        var ex = Assert.Throws<InvalidOperationException>(() => _asset!.Enable());
        Assert.Contains("destroyed action asset 'Driving'", ex.Message);
    }

    [Fact]
    public void The_most_actuated_binding_drives_a_value_action()
    {
        var look = new InputAction("Look", ActionType.Value, "<Mouse>/delta");
        look.AddBinding("<Touchscreen>/primaryTouch/delta");
        _log.Listen(look);
        look.Enable();
        // The touch begins a frame early, so the later move is a pure delta of (0, 20).
        int finger = _host.Input.TouchBegin(0, 0);
        _host.Frame();

        _host.Input.MoveMouse(3, 4);
        _host.Input.TouchMove(finger, 0, 20);
        _host.Frame();
        // The value comes from the finger alone and is not added to the mouse's movement.
        Assert.Equal([E("Look", Started, 0, 20), E("Look", Performed, 0, 20)], _log.Take());
    }

    [Fact]
    public void Evaluating_enabled_actions_allocates_nothing_per_frame()
    {
        int heard = 0;
        // One delegate made beforehand serves all actions, so the handlers add no allocation of
        // their own to the measurement.
        Action<ActionContext> count = c => heard += c.Action.IsVectorValued ? (int)c.ReadValue<Vector2>().Length() : 1;
        var asset = ActionAsset.FromJson(ActionDescriptionTests.Driving);
        foreach (var a in asset)
        {
            a.Performed += count;
            a.Canceled += count;
        }
        asset.Enable();
        var look = new InputAction("Look", ActionType.Value, "<Mouse>/delta");
        look.Performed += count;
        look.Enable();
        var system = _host.Host.GetSystem<InputActionSystem>()!;
        var devices = _host.Host.Devices;

        // Feeds the device state and runs the input system directly, leaving the rest of a host
        // frame out of the measurement. The differing cycles of 3, 2 and 5 frames keep actions
        // starting, performing and canceling.
        void Frame(int i)
        {
            var state = devices.BeginFrame();
            state.Keys[(int)Key.UpArrow] = i % 3 == 0;
            state.Keys[(int)Key.H] = i % 2 == 0;
            state.MousePosition = new Vector2(i % 5, 0);
            system.OnInput();
        }

        int frame = 0;
        Assert.Equal(0, Allocations.Steady(() => Frame(frame++)));
        // Guards against an empty pass: zero allocation means little unless the handlers really
        // ran.
        Assert.True(heard > 1000);
    }
}
