using Laneshift.Engine.Input;
using static Laneshift.Engine.Input.ActionPhase;
using static Laneshift.Engine.Tests.Input.EventLog;

namespace Laneshift.Engine.Tests.Input;

/// <summary>Presses and releases that fall between two frames are counted, not lost.</summary>
public class QuickPressTests : IDisposable
{
    private readonly HeadlessHost _host = new(frames: 1);

    public void Dispose() => _host.Dispose();

    private static InputDevices Devices => InputDevices.Current;

    [Fact]
    public void A_key_pressed_and_released_between_frames_reads_as_pressed_and_released_in_the_next_frame_only()
    {
        _host.Input.TapWithinFrame(Key.F);
        _host.Frame();
        Assert.True(Devices.WasPressed(Key.F));
        Assert.True(Devices.WasReleased(Key.F));
        Assert.False(Devices.IsDown(Key.F));
        Assert.True(Devices.WasDownThisFrame(Key.F));

        _host.Frame();
        Assert.False(Devices.WasPressed(Key.F) || Devices.WasReleased(Key.F) || Devices.WasDownThisFrame(Key.F));
    }

    // Held before, held at the sample, a tap counted in between: the edges the frame reports.
    [Theory]
    [InlineData(false, true, false, true, false)]   // only the state changed: the press is still seen
    [InlineData(true, false, false, false, true)]   // likewise a release
    [InlineData(false, false, true, true, true)]    // down and up again between two frames
    [InlineData(true, true, true, true, true)]      // let go and pressed again between two frames
    [InlineData(false, true, true, true, true)]     // tapped, then pressed and held
    [InlineData(true, true, false, false, false)]   // held on: nothing
    public void Counted_edges_and_the_state_make_one_story(bool before, bool now, bool tap, bool pressed, bool released)
    {
        if (before) _host.Input.Press(Key.G);
        _host.Frame();
        if (now) _host.Input.Press(Key.G); else _host.Input.Release(Key.G);
        if (tap) _host.Input.TapWithinFrame(Key.G);
        _host.Frame();
        Assert.Equal(pressed, Devices.WasPressed(Key.G));
        Assert.Equal(released, Devices.WasReleased(Key.G));
        Assert.Equal(now, Devices.IsDown(Key.G));
    }

    [Fact]
    public void A_button_action_performs_and_cancels_on_a_tap_within_one_frame()
    {
        var log = new EventLog();
        var horn = new InputAction("Horn", ActionType.Button, "<Keyboard>/h");
        log.Listen(horn);
        horn.Enable();

        _host.Input.TapWithinFrame(Key.H);
        _host.Frame();
        Assert.Equal([E("Horn", Started, 1), E("Horn", Performed, 1)], log.Take());
        _host.Frame();
        Assert.Equal([E("Horn", Canceled)], log.Take());
    }
}
