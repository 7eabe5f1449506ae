/*
 * Checks how mouse and touch input finds a button and when that becomes a click. Scenes are built
 * with UiScene and run in a headless host at 1920 by 1080; a test queues input, steps frames, then
 * compares the names that the buttons' listeners added to a list, in order. Hits go to the topmost
 * element that catches the pointer, and from there to its button or a parent's. Input has no
 * effect until a frame runs, so the number of frames stepped after it is part of what is tested.
 */
using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Anchored positions count from the screen's centre with y upwards, pointer positions from the
    /// top left with y downwards. A button of this size at (0, 0) covers x 760 to 1160 and y 440 to
    /// 640; at (0, 150) it covers y 290 to 490.
    /// </summary>
    private static readonly Vector2 Size = new(400, 200);

    [Fact]
    public void Click_goes_to_the_topmost_button_later_sibling_and_higher_canvas_first()
    {
        var clicks = new List<string>();
        using var host = HeadlessHost.StartScene(() =>
        {
            // Between canvases the sort order decides, not the order of making: 5 draws over -1
            // although that canvas is made later. Within one canvas the later sibling is on top.
            var low = UiScene.Canvas("Low", sortOrder: 5);
            UiScene.Button("under", low.Transform, Size, Vector2.Zero, clicks);
            UiScene.Button("over", low.Transform, Size, new Vector2(100, 0), clicks);
            // A canvas made first but with a lower sort order draws below.
            var lowest = UiScene.Canvas("Lowest", sortOrder: -1);
            UiScene.Button("bottom", lowest.Transform, Size, Vector2.Zero, clicks);
        }, UiScene.FullHd, frames: 1);

        var results = new List<UiElement>();
        // Results come topmost first, and elements lying underneath are listed too. A click then
        // goes to the first one alone.
        UiEventSystem.Current!.RaycastAll(new Vector2(960, 540), results);
        Assert.Equal(new[] { "over", "under", "bottom" }, results.Select(e => e.Name));

        host.Input!.Click(960, 540);
        host.StepFrames(2);
        host.Input.Click(800, 540); // only "under" and "bottom" reach x = 800
        host.StepFrames(2);
        Assert.Equal(new[] { "over", "under" }, clicks);
    }

    [Fact]
    public void A_panel_without_a_button_swallows_the_press_and_a_child_hit_reaches_its_button()
    {
        var clicks = new List<string>();
        UiImage panel = null!;
        using var host = HeadlessHost.StartScene(() =>
        {
            var canvas = UiScene.Canvas();
            var button = UiScene.Button("button", canvas.Transform, Size, Vector2.Zero, clicks);
            // The icon has no button of its own, so a hit on it has to be passed up to the
            // parent's button.
            var icon = UiScene.Image("icon", button.Transform, new Vector2(50, 50), Vector2.Zero);
            panel = UiScene.Image("panel", canvas.Transform, Size, new Vector2(0, 150));
        }, UiScene.FullHd, frames: 1);

        host.Input!.Click(960, 540); // the icon, a child of the button
        host.StepFrames(2);
        // At y 460 the panel (290 to 490) and the button (440 to 640) overlap. The panel is the
        // later sibling, so it takes the press, and having no button it does nothing with it.
        host.Input.Click(960, 460); // the panel overlaps the button's upper half
        host.StepFrames(2);
        Assert.Equal(new[] { "button" }, clicks);

        // Out of the hit test the panel is still drawn, but the same click now falls through to
        // the button.
        panel.RaycastTarget = false;
        host.Input.Click(960, 460);
        host.StepFrames(2);
        Assert.Equal(new[] { "button", "button" }, clicks);
    }

    [Fact]
    public void Press_and_release_must_be_on_the_same_button()
    {
        var clicks = new List<string>();
        UiButton a = null!;
        using var host = HeadlessHost.StartScene(() =>
        {
            var canvas = UiScene.Canvas();
            a = UiScene.Button("a", canvas.Transform, Size, new Vector2(-300, 0), clicks);
            UiScene.Button("b", canvas.Transform, Size, new Vector2(300, 0), clicks);
        }, UiScene.FullHd, frames: 1);

        host.Input!.MoveMouse(660, 540);
        host.Input.MouseDown();
        host.Frame();
        Assert.True(a.IsPressed);
        Assert.Equal(a.PressedTint, a.TargetGraphic!.Tint);
        // The move and the release arrive in one frame, over the other button. Neither clicks: the
        // first did not get the release, the second did not get the press.
        host.Input.MoveMouse(1260, 540);
        host.Input.MouseUp();
        host.Frame();
        Assert.False(a.IsPressed);
        Assert.Empty(clicks);

        // Click spreads its press and release over two frames, which is why the other tests step
        // two frames after it.
        host.Input.Click(660, 540);
        host.Frame();
        Assert.Empty(clicks); // down only
        host.Frame();
        Assert.Equal(new[] { "a" }, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_shows_its_disabled_tint_and_does_not_click()
    {
        var clicks = new List<string>();
        UiButton button = null!;
        using var host = HeadlessHost.StartScene(() =>
        {
            button = UiScene.Button("b", UiScene.Canvas().Transform, Size, Vector2.Zero, clicks);
        }, UiScene.FullHd, frames: 1);

        button.Interactable = false;
        // Checked with no frame in between, so setting Interactable must change the tint at once.
        Assert.Equal(button.DisabledTint, button.TargetGraphic!.Tint);
        host.Input!.Click(960, 540);
        host.StepFrames(2);
        // Calling Click from code is refused as well, not just the pointer's way in.
        button.Click();
        Assert.Empty(clicks);

        button.Interactable = true;
        Assert.Equal(button.NormalTint, button.TargetGraphic.Tint);
        host.Input.Click(960, 540);
        host.StepFrames(2);
        Assert.Equal(new[] { "b" }, clicks);
    }

    public enum Hidden { ObjectInactive, ParentInactive, ImageDisabled, ButtonDisabled, GroupPassesThrough }

    [Theory]
    [InlineData(Hidden.ObjectInactive)]
    [InlineData(Hidden.ParentInactive)]
    [InlineData(Hidden.ImageDisabled)]
    [InlineData(Hidden.ButtonDisabled)]
    [InlineData(Hidden.GroupPassesThrough)]
    public void Hidden_buttons_get_no_clicks_and_let_the_pointer_through(Hidden how)
    {
        var clicks = new List<string>();
        UiButton top = null!;
        SceneObject holder = null!;
        using var host = HeadlessHost.StartScene(() =>
        {
            var canvas = UiScene.Canvas();
            UiScene.Button("below", canvas.Transform, Size, Vector2.Zero, clicks);
            holder = new SceneObject("holder", canvas.Transform);
            // Filling the canvas keeps the top button exactly over the one below, so whatever the
            // top one lets through lands there.
            holder.AddComponent<UiRect>().Stretch();
            top = UiScene.Button("top", holder.Transform, Size, Vector2.Zero, clicks);
        }, UiScene.FullHd, frames: 1);

        switch (how)
        {
            case Hidden.ObjectInactive: top.SceneObject.SetActive(false); break;
            case Hidden.ParentInactive: holder.SetActive(false); break;
            case Hidden.ImageDisabled: top.GetComponent<UiImage>()!.Enabled = false; break;
            // Turns off the button component alone. Its image stays enabled and goes on catching
            // the pointer, unlike in the case above, where the image itself is off.
            case Hidden.ButtonDisabled: top.Enabled = false; break;
            case Hidden.GroupPassesThrough:
                var g = holder.AddComponent<UiGroup>();
                g.Alpha = 0f;
                g.BlocksRaycasts = false;
                break;
        }
        host.Input!.Click(960, 540);
        host.StepFrames(2);

        // A disabled button's image still catches the pointer, so the click stops there.
        Assert.Equal(how == Hidden.ButtonDisabled ? Array.Empty<string>() : new[] { "below" }, clicks);
    }

    [Fact]
    public void A_group_that_is_not_interactable_blocks_its_buttons_and_alpha_multiplies_down()
    {
        var clicks = new List<string>();
        UiButton button = null!;
        UiGroup outer = null!, inner = null!;
        using var host = HeadlessHost.StartScene(() =>
        {
            var canvas = UiScene.Canvas();
            var a = new SceneObject("a", canvas.Transform);
            a.AddComponent<UiRect>().Stretch();
            outer = a.AddComponent<UiGroup>();
            var b = new SceneObject("b", a.Transform);
            b.AddComponent<UiRect>().Stretch();
            inner = b.AddComponent<UiGroup>();
            button = UiScene.Button("button", b.Transform, Size, Vector2.Zero, clicks);
        }, UiScene.FullHd, frames: 1);
        outer.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        // The button's own Interactable is left alone; being inside this group is enough to block
        // it and give it the disabled tint.
        inner.Interactable = false;

        host.Input!.Click(960, 540);
        host.StepFrames(2);
        Assert.Empty(clicks);
        // Brings the draw colours up to date with the groups before one is read.
        UiEventSystem.Current!.RebuildDrawList();
        var image = button.GetComponent<UiImage>()!;
        // The two groups multiply: 0.5 times 0.5 is 0.25, and that scales the alpha of the
        // disabled tint.
        Assert.Equal(0.25f * button.DisabledTint.W, image.DrawColor.W, 0.0001f);
    }

    [Fact]
    public void Touches_press_hold_and_click_like_the_mouse()
    {
        var clicks = new List<string>();
        UiButton left = null!, right = null!;
        using var host = HeadlessHost.StartScene(() =>
        {
            var canvas = UiScene.Canvas();
            left = UiScene.Button("left", canvas.Transform, Size, new Vector2(-300, 0), clicks);
            right = UiScene.Button("right", canvas.Transform, Size, new Vector2(300, 0), clicks);
        }, UiScene.FullHd, frames: 1);

        // The returned numbers tell the touches apart, so that one can end while the other is
        // still held.
        int a = host.Input!.TouchBegin(660, 540);
        int b = host.Input.TouchBegin(1260, 540);
        host.StepFrames(3);
        Assert.True(left.IsPressed);
        Assert.True(right.IsPressed);
        host.Input.TouchEnd(a);
        host.Frame();
        Assert.False(left.IsPressed);
        Assert.True(right.IsPressed);
        // (100, 100) is off both buttons, so lifting the touch there ends the press without a
        // click.
        host.Input.TouchMove(b, 100, 100);
        host.Frame();
        host.Input.TouchEnd(b);
        host.StepFrames(2);
        Assert.False(right.IsPressed);
        Assert.Equal(new[] { "left" }, clicks); // the right touch came up away from its button
    }

    [Fact]
    public void Pointer_over_ui_tracks_the_mouse_and_the_first_touch()
    {
        using var host = HeadlessHost.StartScene(() => UiScene.Image("i", UiScene.Canvas().Transform, Size, Vector2.Zero), UiScene.FullHd, frames: 1);
        var ui = UiEventSystem.Current!;

        host.Input!.MoveMouse(10, 10);
        host.Frame();
        Assert.False(ui.IsPointerOverUi());
        host.Input.MoveMouse(960, 540);
        host.Frame();
        Assert.True(ui.IsPointerOverUi());
        // The mouse still rests on the image, so the answer turning false shows that a touch takes
        // its place.
        host.Input.TouchBegin(10, 10);
        host.Frame();
        Assert.False(ui.IsPointerOverUi());
    }

    [Fact]
    public void A_button_that_comes_up_under_a_still_mouse_takes_the_hover_look_once_the_layer_is_drawn()
    {
        var clicks = new List<string>();
        UiButton button = null!;
        using var host = HeadlessHost.StartScene(() => button = UiScene.Button("b", UiScene.Canvas().Transform, Size, Vector2.Zero, clicks), UiScene.FullHd, frames: 1);
        var ui = UiEventSystem.Current!;
        button.SceneObject.SetActive(false);
        // The button is inactive while the mouse arrives, and the mouse does not move again before
        // the first check. The hover can therefore not come from a move.
        host.Input!.MoveMouse(960, 540);
        host.StepFrames(2);

        button.SceneObject.SetActive(true);
        host.Frame();
        ui.UpdateDrawList(); // what the drawing layer does each frame
        Assert.True(button.IsHovered);

        button.SceneObject.SetActive(false);
        host.Frame();
        ui.UpdateDrawList();
        button.SceneObject.SetActive(true);
        // The button returns in the same frame in which the mouse leaves, so the earlier hover
        // must not carry over.
        host.Input.MoveMouse(10, 10);
        host.Frame();
        Assert.False(button.IsHovered);
    }

    [Fact]
    public void Click_actions_run_in_order_and_can_all_be_removed()
    {
        var clicks = new List<string>();
        UiButton button = null!;
        using var host = HeadlessHost.StartScene(() => button = UiScene.Button("b", UiScene.Canvas().Transform, Size, Vector2.Zero, clicks), UiScene.FullHd, frames: 1);
        button.OnClick.AddListener(() => clicks.Add("second"));
        // Runs third, after the name listener that UiScene.Button adds and the one above, so the
        // first click still records both. It empties the list while that list is being run, and
        // the second click finds nothing to call.
        button.OnClick.AddListener(() => button.OnClick.RemoveAllListeners());

        UiQuery.Click(host, button.SceneObject);
        UiQuery.Click(host, "b");
        Assert.Equal(new[] { "b", "second" }, clicks);
        Assert.Equal(0, button.OnClick.Count);
    }

    [Fact]
    public void Steady_frames_of_hit_tests_and_layer_walks_allocate_nothing()
    {
        var clicks = new List<string>();
        using var host = HeadlessHost.StartScene(() =>
        {
            var canvas = UiScene.Canvas();
            for (int i = 0; i < 20; i++)
            {
                // Steps of 10 put the last button at x 950 to 1350, so x 960 lies inside all
                // twenty and the hit test has a long list to fill.
                var b = UiScene.Button("b" + i, canvas.Transform, Size, new Vector2(i * 10, 0), clicks);
                var label = new SceneObject("label", b.Transform).AddComponent<Label>();
                label.Text = "<b>Go</b> <color=#ff0000>now</color>";
            }
        }, UiScene.FullHd, frames: 1);
        var ui = UiEventSystem.Current!;
        // Room for 64 is more than the 20 buttons and 20 labels in the scene, so filling it does
        // not make the list grow.
        var results = new List<UiElement>(64);
        // Warm-up rounds, so that work done on first use is not counted below. Index 1 is the
        // first button's label, which draws right after that button's image.
        for (int i = 0; i < 3; i++) { ui.RebuildDrawList(); ui.RaycastAll(new Vector2(960, 540), results); _ = ((Label)ui.DrawList[1]).Runs; }

        Assert.Equal(0, Allocations.Steady(() =>
        {
            ui.RebuildDrawList();
            ui.RaycastAll(new Vector2(960, 540), results);
            _ = ui.IsPointerOverUi();
            for (int k = 0; k < ui.DrawList.Count; k++) _ = ui.DrawList[k].Rect.ScreenRect;
        }, iterations: 200));
    }

    [Fact]
    public void A_click_whose_press_and_release_fall_in_one_frame_clicks_and_one_after_a_held_press_clicks_both()
    {
        var clicks = new List<string>();
        using var host = HeadlessHost.StartScene(() =>
        {
            var canvas = UiScene.Canvas();
            UiScene.Button("a", canvas.Transform, Size, new Vector2(-300, 0), clicks);
            UiScene.Button("b", canvas.Transform, Size, new Vector2(300, 0), clicks);
        }, UiScene.FullHd, frames: 1);

        // Press and release come in one sample, so a single frame is enough for the click.
        host.Input!.ClickWithinFrame(660, 540);
        host.Frame();
        Assert.Equal(new[] { "a" }, clicks);

        // Held on a, let go and pressed again between two frames: the first press clicks, the second is held.
        host.Input.MoveMouse(660, 540);
        host.Input.MouseDown();
        host.Frame();
        host.Input.ClickWithinFrame(660, 540);
        host.Frame();
        Assert.Equal(new[] { "a", "a" }, clicks);
        host.Input.MoveMouse(660, 540);
        // Lets go of the second press, which was still held, and so gives the third click. These
        // quick clicks at one spot all count, as no popup comes or goes between them.
        host.Input.MouseUp();
        host.Frame();
        Assert.Equal(new[] { "a", "a", "a" }, clicks);
    }
}
