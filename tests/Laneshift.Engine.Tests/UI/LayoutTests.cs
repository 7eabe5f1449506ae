/*
 * Checks how UiRect and Canvas turn anchors, pivots, sizes and window shapes into screen
 * rectangles. Each test builds a small canvas in a headless host, asks for one frame, and compares
 * the results with hand-worked numbers. Layout units have y pointing up and are multiplied by the
 * canvas scale factor, while ScreenRect is in pixels from the top left with y pointing down.
 * Expected y values are therefore the window height less the element's top edge.
 */
using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// In the second row the right edge is at 1920 - 30 = 1890 and the left at 1590, times 2/3 =
    /// 1060; the top is 60 x 2/3 = 40. In the fourth the top is 100 + 75 = 175 above the bottom, so
    /// y = (1080 - 175) x 2/3 = 603.333.
    /// </summary>
    [Theory]
    // anchor, pivot, size, anchored position -> expected screen rect at 1280 x 720 (scale 2/3)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 300f, 150f, 0f, 0f, 540f, 310f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 300f, 150f, -30f, -60f, 1060f, 40f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 300f, 150f, 30f, 60f, 20f, 580f, 200f, 100f)]
    [InlineData(0.5f, 0f, 0.5f, 0.5f, 300f, 150f, 0f, 100f, 540f, 603.333f, 200f, 100f)]
    public void Anchors_and_pivot_place_the_rect_on_a_scaled_screen(
        float ax, float ay, float px, float py, float w, float h, float x, float y,
        float sx, float sy, float sw, float sh)
    {
        UiRect rect = null!;
        using var host = HeadlessHost.StartScene(() =>
        {
            var canvas = UiScene.Canvas();
            rect = new Laneshift.Engine.Scene.SceneObject("r", canvas.Transform).AddComponent<UiRect>();
            rect.SetAnchor(new Vector2(ax, ay));
            rect.Pivot = new Vector2(px, py);
            rect.SizeDelta = new Vector2(w, h);
            rect.AnchoredPosition = new Vector2(x, y);
        }, new HostOptions { ScreenWidth = 1280, ScreenHeight = 720 }, frames: 1);

        var s = rect.ScreenRect;
        Assert.Equal(sx, s.X, 0.01f);
        Assert.Equal(sy, s.Y, 0.01f);
        Assert.Equal(sw, s.Width, 0.01f);
        Assert.Equal(sh, s.Height, 0.01f);
    }

    /// <summary>
    /// The factor is 2 to the weighted mean of the two ratios' base-2 logarithms. At 1920 x 540 the
    /// ratios are 1 and 0.5, so a match of 0.5 gives 2^-0.5 = 0.7071. A match of 0 uses the width
    /// alone and 1 the height alone.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(1920, 540, 0.5f, 0.70710678f)]
    [InlineData(1920, 540, 0f, 1f)]
    [InlineData(1920, 540, 1f, 0.5f)]
    public void Scale_factor_matches_width_and_height_on_a_log_scale(int w, int h, float match, float expected)
    {
        Canvas canvas = null!;
        using var host = HeadlessHost.StartScene(() =>
        {
            canvas = UiScene.Canvas();
            canvas.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
            canvas.MatchWidthOrHeight = match;
        }, new HostOptions { ScreenWidth = w, ScreenHeight = h }, frames: 1);

        Assert.Equal(expected, canvas.ScaleFactor, 0.0001f);
        // The canvas is measured in its own units, so window pixels are divided by the scale: 960
        // / 0.5 = 1920.
        Assert.Equal(w / expected, canvas.Size.X, 0.01f);
    }

    /// <summary>
    /// The smaller ratio wins. For 640 x 480 the ratios are 1/3 and 0.444, so the scale is 1/3 and
    /// the height grows to 480 x 3 = 1440 units.
    /// </summary>
    [Theory]
    // The reference rectangle fits every window shape: the canvas is at least 1920 x 1080 units each way.
    [InlineData(1920, 1080, 1f, 1920f, 1080f)]
    [InlineData(640, 480, 1f / 3f, 1920f, 1440f)]
    [InlineData(640, 1000, 1f / 3f, 1920f, 3000f)]
    [InlineData(1920, 600, 600f / 1080f, 3456f, 1080f)]
    public void By_default_the_whole_reference_rectangle_fits_the_window(int w, int h, float scale, float width, float height)
    {
        Canvas canvas = null!;
        using var host = HeadlessHost.StartScene(() => canvas = UiScene.Canvas(), new HostOptions { ScreenWidth = w, ScreenHeight = h }, frames: 1);

        Assert.Equal(scale, canvas.ScaleFactor, 0.0001f);
        Assert.Equal(width, canvas.Size.X, 0.1f);
        Assert.Equal(height, canvas.Size.Y, 0.1f);
    }

    [Fact]
    public void Stretched_parent_keeps_child_anchored_to_its_corner_when_the_window_resizes()
    {
        UiRect panel = null!, corner = null!;
        using var host = HeadlessHost.StartScene(() =>
        {
            var canvas = UiScene.Canvas();
            panel = new Laneshift.Engine.Scene.SceneObject("panel", canvas.Transform).AddComponent<UiRect>();
            panel.Stretch();
            corner = UiScene.Rect("corner", panel.Transform, new Vector2(100, 100), Vector2.Zero);
            corner.SetAnchor(new Vector2(1, 1));
            corner.Pivot = new Vector2(1, 1);
            // Set after anchor and pivot, so the offset is the gap between the element's top right
            // corner and the panel's: x = 1920 - 20 - 100 = 1800 and y = 20.
            corner.AnchoredPosition = new Vector2(-20, -20);
        }, UiScene.FullHd, frames: 1);
        Assert.Equal(new ScreenRect(1800, 20, 100, 100), corner.ScreenRect);

        var platform = (HeadlessPlatform)host.Platform;
        platform.ScreenWidth = 1080;
        platform.ScreenHeight = 1080; // scale min(1080/1920, 1080/1080) = 0.5625
        // The new window size is given a frame to reach the layout before the rectangle is read.
        host.Frame();

        Assert.Equal(new Vector2(-20, -20), corner.AnchoredPosition);
        var s = corner.ScreenRect;
        // The offset of 20 and the size of 100 shrink with the scale to 11.25 and 56.25 pixels,
        // while AnchoredPosition keeps its unscaled value.
        Assert.Equal(1080f - 11.25f - 56.25f, s.X, 0.01f);
        Assert.Equal(11.25f, s.Y, 0.01f);
        Assert.Equal(56.25f, s.Width, 0.01f);
    }

    [Fact]
    public void Anchored_position_and_transform_move_the_same_element()
    {
        UiRect rect = null!;
        using var host = HeadlessHost.StartScene(() =>
        {
            var canvas = UiScene.Canvas();
            rect = UiScene.Rect("r", canvas.Transform, new Vector2(100, 100), Vector2.Zero);
            rect.SetAnchor(new Vector2(0, 0));
            rect.AnchoredPosition = new Vector2(60, 50);
        }, UiScene.FullHd, frames: 1);

        // Bottom-left anchor of a 1920 x 1080 canvas centred on its origin.
        Assert.Equal(new Vector3(-960 + 60, -540 + 50, 0), rect.Transform.LocalPosition);
        // Anchored position and local position describe one place from two origins, so a write to
        // either must show in the other. No frame runs before the checks below.
        rect.Transform.LocalPosition += new Vector3(0, 150, 0);
        Assert.Equal(new Vector2(60, 200), rect.AnchoredPosition);
        // The centre is 200 above the bottom and the top another 50, so y = 1080 - 250 = 830.
        Assert.Equal(1080f - 200f - 50f, rect.ScreenRect.Y, 0.01f);
    }

    [Fact]
    public void Size_follows_anchor_box_plus_size_delta_and_transform_scale()
    {
        UiRect parent = null!, child = null!;
        using var host = HeadlessHost.StartScene(() =>
        {
            var canvas = UiScene.Canvas();
            parent = UiScene.Rect("p", canvas.Transform, new Vector2(800, 400), Vector2.Zero);
            child = new Laneshift.Engine.Scene.SceneObject("c", parent.Transform).AddComponent<UiRect>();
            child.AnchorMin = new Vector2(0, 0);
            child.AnchorMax = new Vector2(0.5f, 1);
            // Size is the anchor box plus SizeDelta: half of 800 less 20 is 380, and 400 less 40
            // is 360. The negative delta leaves margins of 10 at each side and 20 above and below.
            child.SizeDelta = new Vector2(-20, -40);
            child.AnchoredPosition = Vector2.Zero;
        }, UiScene.FullHd, frames: 1);

        Assert.Equal(new Vector2(380, 360), child.Size);
        Assert.Equal(new ScreenRect(560 + 10, 340 + 20, 380, 360), child.ScreenRect);

        // The scale acts around the parent's pivot at x = 960, so the child's left edge moves from
        // 960 - 390 to 960 - 195 = 765.
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var s = child.ScreenRect;
        Assert.Equal(190f, s.Width, 0.01f);
        Assert.Equal(960f - 195f, s.X, 0.01f); // the child spans -390..-10 around the parent pivot, halved
    }
}
