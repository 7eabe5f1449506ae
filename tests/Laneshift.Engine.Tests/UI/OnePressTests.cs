/*
 * Checks that one press leads to at most one action while popups open and close, and that buttons
 * not properly shown take neither focus nor input. A test starts a scene in a headless host,
 * queues mouse or key input, steps frames so that the input is taken in, then compares the list of
 * names the click listeners filled. The popup tests use Stack, whose two main buttons overlap on
 * purpose; the later ones build their own scenes. Waits of 0.6 seconds or more separate presses
 * that are meant to count as new.
 */
using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Tests.UI;

/// <summary>One press, one action: presses on a layer that just changed, quick repeats, hidden buttons, and the back key.</summary>
public class OnePressTests
{
    private static readonly Vector2 Size = new(400, 200);
    /// <summary>
    /// Pointer coordinates of an element anchored at zero. OPEN and OK both cover x 760 to 1160 and
    /// y 440 to 640, so a click here lands on whichever is uppermost.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);

    /// <summary>A screen with OPEN at the centre; OPEN shows a popup whose OK (focused) stands at the same place and closes it.</summary>
    private sealed class Stack
    {
        public readonly List<string> Clicks = new();
        /// <summary>
        /// Null until Start has run the scene builder, so a test must call Start before it touches
        /// these.
        /// </summary>
        public SceneObject Popup = null!;
        public UiButton Open = null!, Ok = null!;

        public GameHost Start() => HeadlessHost.StartScene(() =>
        {
            var canvas = UiScene.Canvas();
            Open = UiScene.Button("open", canvas.Transform, Size, Vector2.Zero, Clicks);
            canvas.SceneObject.AddComponent<UiFocusScope>().DefaultButton = Open;
            var popupRect = UiScene.Rect("popup", canvas.Transform, new Vector2(1920, 1080), Vector2.Zero);
            Popup = popupRect.SceneObject;
            Ok = UiScene.Button("ok", Popup.Transform, Size, Vector2.Zero, Clicks);
            UiScene.Button("far", Popup.Transform, Size, new Vector2(0, -300), Clicks);
            var keys = Popup.AddComponent<UiFocusScope>();
            // OK answers both Enter and the back key. The canvas's own scope gets no cancel
            // button, and the back key test depends on that.
            keys.DefaultButton = keys.CancelButton = Ok;
            Open.OnClick.AddListener(() => Popup.SetActive(true));
            Ok.OnClick.AddListener(() => Popup.SetActive(false));
            // Must be hidden before the first frame, or OK would lie over OPEN and take the first
            // press.
            Popup.SetActive(false);
        }, UiScene.FullHd, frames: 1);
    }

    private static void DoubleClick(GameHost host, Vector2 at)
    {
        host.Input!.Click(at.X, at.Y);
        host.StepFrames(2);
        host.Input.Click(at.X, at.Y);
        host.StepFrames(2);
    }

    [Fact]
    public void A_double_click_that_opens_a_popup_does_not_press_what_the_popup_puts_under_the_second_click()
    {
        var s = new Stack();
        using var host = s.Start();
        DoubleClick(host, Centre);
        // Runs on for a second so that a second click that was merely delayed would show up in the
        // list.
        host.StepSeconds(1f);
        Assert.Equal(new[] { "open" }, s.Clicks);
        Assert.True(s.Popup.ActiveSelf);

        // Once a double-click's time has passed, a click is the player's next action; so is the one that then lands on the screen.
        host.Input!.Click(Centre.X, Centre.Y);
        host.StepFrames(2);
        // OK has just closed the popup, so without this wait the next click at the same spot would
        // pass for a double-click and OPEN would not get it.
        host.StepSeconds(0.6f);
        host.Input.Click(Centre.X, Centre.Y);
        host.StepFrames(2);
        Assert.Equal(new[] { "open", "ok", "open" }, s.Clicks);
    }

    [Fact]
    public void A_quick_click_elsewhere_after_a_popup_opens_is_not_a_double_click()
    {
        var s = new Stack();
        using var host = s.Start();
        host.Input!.Click(Centre.X, Centre.Y);
        host.StepFrames(8);
        // "far" covers y 740 to 940 and OK ends at 640, so this click is quick but clearly in
        // another place.
        var far = UiQuery.ScreenCenterOf(UiQuery.Require("far"));
        host.Input.Click(far.X, far.Y);
        host.StepFrames(2);
        Assert.Equal(new[] { "open", "far" }, s.Clicks);

        // A few pixels off the first press is still its double-click.
        host.StepSeconds(0.6f);
        host.Input.Click(Centre.X, Centre.Y + 10);
        host.StepFrames(2);
        // The two points are 12 across and 10 down apart, about 16 pixels. The first click closed
        // the popup, so this one lies over OPEN, which must stay silent.
        host.Input.Click(Centre.X + 12, Centre.Y);
        host.StepFrames(2);
        Assert.Equal(new[] { "open", "far", "ok" }, s.Clicks);
    }

    [Fact]
    public void Hammered_enter_confirms_once_and_a_repeat_keeps_the_quiet_going()
    {
        var s = new Stack();
        using var host = s.Start();
        // The fifth Enter comes 1.2 seconds after the first, longer than the pause that elsewhere
        // makes a press count as new. It is still ignored, so an ignored repeat must start the
        // wait again.
        for (int i = 0; i < 5; i++)
        {
            host.Input!.Tap(Key.Enter);
            host.StepSeconds(0.3f); // each Enter within a double-click's time of the one before
        }
        Assert.Equal(new[] { "open" }, s.Clicks);
        Assert.True(s.Popup.ActiveSelf);
        Assert.True(s.Ok.IsFocused);

        host.StepSeconds(0.6f);
        host.Input!.Tap(Key.Enter);
        host.StepFrames(2);
        Assert.Equal(new[] { "open", "ok" }, s.Clicks);
    }

    [Fact]
    public void A_different_kind_of_press_right_after_is_not_a_repeat()
    {
        var s = new Stack();
        using var host = s.Start();
        host.Input!.Click(Centre.X, Centre.Y);
        host.StepFrames(3);
        Assert.True(s.Popup.ActiveSelf);
        // Enter goes to the focused OK, wherever the mouse is. It follows the click by three
        // frames, yet counts because a key does not repeat a click.
        host.Input.Tap(Key.Enter);
        host.StepFrames(2);
        Assert.Equal(new[] { "open", "ok" }, s.Clicks);
    }

    [Fact]
    public void A_press_in_the_frame_a_popup_came_up_goes_nowhere()
    {
        var s = new Stack();
        using var host = s.Start();
        // The popup comes up during the frame whose sample holds the press: the player pressed on the screen under it.
        host.Input!.Tap(Key.Enter);
        host.Invoke(() => s.Popup.SetActive(true));
        host.StepFrames(2);
        Assert.Empty(s.Clicks);
        Assert.True(s.Popup.ActiveSelf);

        // The reverse case: the press was aimed at OK, and the popup goes away in that same frame,
        // leaving OPEN under the pointer.
        host.Input.ClickWithinFrame(Centre.X, Centre.Y);
        host.Invoke(() => s.Popup.SetActive(false));
        host.StepFrames(2);
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void The_back_key_presses_the_top_popups_cancel_button_and_only_without_one_reaches_the_scene()
    {
        var s = new Stack();
        var seen = new List<bool>();
        using var host = s.Start();
        host.Invoke(() => new SceneObject("back key").AddComponent<BackKeyProbe>().Seen = seen);
        host.Frame();

        host.Input!.Tap(Key.Escape);
        host.StepFrames(2);
        // One entry after two frames, so a tap reads as pressed for a single frame.
        Assert.Equal(new[] { true }, seen);
        Assert.Empty(s.Clicks);

        host.Invoke(() => s.Popup.SetActive(true));
        host.StepFrames(2);
        host.Input.Tap(Key.Escape);
        host.StepFrames(2);
        Assert.Equal(new[] { "ok" }, s.Clicks);
        Assert.False(s.Popup.ActiveSelf);
        Assert.Equal(new[] { true }, seen); // the popup took it: the scene saw no back key

        // The popup is closed and the canvas's scope has no cancel button, so the key reaches the
        // scene again.
        host.Input.Tap(Key.Escape);
        host.StepFrames(2);
        Assert.Equal(new[] { true, true }, seen);
    }

    private sealed class BackKeyProbe : Component
    {
        public List<bool> Seen = null!;

        protected override void OnFrame()
        {
            if (InputDevices.Current.BackKeyPressed) Seen.Add(true);
        }
    }

    public enum Hidden { FadingIn, PartlyOffScreen, Covered }

    [Theory]
    [InlineData(Hidden.FadingIn)]
    [InlineData(Hidden.PartlyOffScreen)]
    [InlineData(Hidden.Covered)]
    public void A_button_not_shown_neither_holds_the_focus_nor_takes_a_key(Hidden how)
    {
        var clicks = new List<string>();
        UiButton hidden = null!, shown = null!;
        UiGroup fade = null!;
        SceneObject cover = null!;
        using var host = HeadlessHost.StartScene(() =>
        {
            var canvas = UiScene.Canvas();
            var holder = UiScene.Rect("holder", canvas.Transform, new Vector2(1920, 1080), Vector2.Zero);
            fade = holder.SceneObject.AddComponent<UiGroup>();
            // An offset of -560 puts the centre at y 1100, 20 below the bottom edge, while the
            // strip from 1000 to 1080 still shows.
            var at = how == Hidden.PartlyOffScreen ? new Vector2(0, -560) : Vector2.Zero;
            hidden = UiScene.Button("hidden", holder.Transform, Size, at, clicks);
            shown = UiScene.Button("shown", canvas.Transform, Size, new Vector2(-600, 300), clicks);
            // Made after the holder, so it draws above the hidden button and covers its centre.
            // The other button, centred at (360, 240), stays clear of it.
            cover = UiScene.Image("cover", canvas.Transform, new Vector2(100, 100), at).SceneObject;
            cover.SetActive(how == Hidden.Covered);
            if (how == Hidden.FadingIn) fade.Alpha = 0.5f;
            var keys = canvas.SceneObject.AddComponent<UiFocusScope>();
            keys.DefaultButton = hidden;
        }, UiScene.FullHd, frames: 1);
        var ui = UiEventSystem.Current!;
        // The scope's default button is passed over because it is not shown, and the focus falls
        // to the one that is.
        Assert.Same(shown, ui.FocusedButton);
        for (int i = 0; i < 3; i++)
        {
            host.Input!.Tap(Key.Tab);
            host.StepFrames(2);
            Assert.Same(shown, ui.FocusedButton);
        }

        // Shown at last: it takes the focus it was meant to start with only if the scope comes up again, and Tab reaches it.
        fade.Alpha = 1f;
        // Undoing a cause that was not applied changes nothing, so the cases can share these
        // lines.
        cover.SetActive(false);
        if (how == Hidden.PartlyOffScreen) hidden.Rect.AnchoredPosition = Vector2.Zero;
        host.Input!.Tap(Key.Tab);
        host.StepFrames(2);
        Assert.Same(hidden, ui.FocusedButton);
        host.StepSeconds(0.6f);
        host.Input.Tap(Key.Enter);
        host.StepFrames(2);
        Assert.Equal(new[] { "hidden" }, clicks);
    }

    [Fact]
    public void A_button_still_fading_in_takes_no_click()
    {
        var clicks = new List<string>();
        UiGroup fade = null!;
        using var host = HeadlessHost.StartScene(() =>
        {
            var canvas = UiScene.Canvas();
            var holder = UiScene.Rect("holder", canvas.Transform, new Vector2(1920, 1080), Vector2.Zero);
            fade = holder.SceneObject.AddComponent<UiGroup>();
            fade.Alpha = 0.5f;
            UiScene.Button("button", holder.Transform, Size, Vector2.Zero, clicks);
        }, UiScene.FullHd, frames: 1);
        host.Input!.Click(Centre.X, Centre.Y);
        host.StepFrames(2);
        Assert.Empty(clicks);
        // The next click follows the refused one by two frames at the same spot and still counts,
        // so a refused click does not begin a double-click.
        fade.Alpha = 1f;
        host.Input.Click(Centre.X, Centre.Y);
        host.StepFrames(2);
        Assert.Equal(new[] { "button" }, clicks);
    }

    [Fact]
    public void The_focus_ring_draws_over_its_scopes_buttons_and_under_what_lies_over_them()
    {
        var clicks = new List<string>();
        UiButton focused = null!, neighbour = null!;
        SceneObject panel = null!, card = null!;
        using var host = HeadlessHost.StartScene(() =>
        {
            var low = UiScene.Canvas("Low");
            focused = UiScene.Button("focused", low.Transform, Size, Vector2.Zero, clicks);
            // Starts at x 1165, 5 past the focused button's edge, so a ring reaching 14 out
            // overlaps it by 9.
            neighbour = UiScene.Button("neighbour", low.Transform, Size, new Vector2(405, 0), clicks);
            low.SceneObject.AddComponent<UiFocusScope>().DefaultButton = focused;
            panel = UiScene.Image("message", low.Transform, new Vector2(600, 100), new Vector2(0, 80)).SceneObject;
            // Comes later in the draw order but does not touch the ring, so it must not be picked
            // as the slot once the message is hidden.
            UiScene.Image("far away", low.Transform, new Vector2(50, 50), new Vector2(-800, -400));
            var high = UiScene.Canvas("High", sortOrder: 10);
            // Over the button's top edge, clear of its centre (a button hidden at its centre would lose the focus).
            card = UiScene.Image("card", high.Transform, new Vector2(300, 100), new Vector2(0, 120)).SceneObject;
        }, UiScene.FullHd, frames: 1);
        var ui = UiEventSystem.Current!;
        Assert.Same(focused, ui.FocusedButton);
        var r = focused.Rect.ScreenRect;
        var ring = new ScreenRect(r.X - 14, r.Y - 14, r.Width + 28, r.Height + 28);

        int Slot()
        {
            // No frame runs between the SetActive calls and the checks, so the list has to be
            // rebuilt here to reflect them.
            ui.RebuildDrawList();
            return ui.FocusRingSlot(ring);
        }
        int IndexOf(string name)
        {
            for (int i = 0; i < ui.DrawList.Count; i++)
                if (ui.DrawList[i].Name == name) return i;
            return -1;
        }

        int slot = Slot();
        Assert.Equal(IndexOf("message"), slot);
        Assert.True(IndexOf("neighbour") < slot, "the ring goes over the other buttons of its screen");
        panel.SetActive(false);
        slot = Slot();
        Assert.Equal(IndexOf("card"), slot);
        card.SetActive(false);
        slot = Slot();
        // With nothing left lying over the ring, the slot is one past the last element, which
        // means drawn on top.
        Assert.Equal(ui.DrawList.Count, slot);
    }
}
