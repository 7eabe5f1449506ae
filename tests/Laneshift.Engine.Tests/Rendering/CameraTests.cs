using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(string name, string tag = SceneObject.Untagged)
    {
        var o = new SceneObject(name) { Tag = tag };
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void Main_is_the_first_enabled_tagged_camera_else_the_first_camera()
    {
        Camera plain = null!, tagged = null!, second = null!;
        using var host = HeadlessHost.StartScene(_ =>
        {
            plain = MakeCamera("plain");
            tagged = MakeCamera("tagged", Camera.MainCameraTag);
            second = MakeCamera("second", Camera.MainCameraTag);
        }, frames: 1);
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.SceneObject.SetActive(false);
        Assert.Same(plain, Camera.Main);
        plain.Enabled = false;
        Assert.Null(Camera.Main);
    }

    [Theory]
    [InlineData(0f, 0f, 0, 0)]   // straight ahead: the middle
    [InlineData(3f, 0f, 1, 0)]   // +x: right half, same height
    [InlineData(-3f, 0f, -1, 0)] // -x: left half
    [InlineData(0f, 3f, 0, -1)]  // +y: upper half (screen y grows downwards)
    [InlineData(0f, -3f, 0, 1)]
    public void WorldToScreenPoint_puts_x_right_and_y_up(float x, float y, int sideX, int sideY)
    {
        Camera cam = null!;
        using var host = HeadlessHost.StartScene(_ => cam = MakeCamera("cam", Camera.MainCameraTag), frames: 1);
        var p = cam.WorldToScreenPoint(new Vector3(x, y, 10f));
        Assert.Equal(sideX, Side(p.X - 640f));
        Assert.Equal(sideY, Side(p.Y - 360f));
        Assert.Equal(10f, p.Z, 4);

        static int Side(float d) => MathF.Abs(d) < 0.01f ? 0 : MathF.Sign(d);
    }

    [Theory]
    // At 16:9 and wider the vertical field of view stays; narrower, the view opens up and down
    // so that a point at the edge of a 16:9 picture stays at the window's edge.
    [InlineData(1920, 1080)]
    [InlineData(1920, 600)]
    [InlineData(640, 480)]
    [InlineData(640, 1000)]
    public void A_window_of_any_shape_shows_at_least_as_much_across_as_a_wide_one(int width, int height)
    {
        Camera cam = null!;
        using var host = HeadlessHost.StartScene(_ => cam = MakeCamera("cam", Camera.MainCameraTag), new HostOptions { ScreenWidth = width, ScreenHeight = height }, frames: 1);
        cam.FieldOfView = 40f;
        float aspect = width / (float)height;
        // A point on the right edge of a 16:9 picture of this field of view, 10 in front.
        float edge = 10f * MathF.Tan(20f * MathX.Deg2Rad) * 16f / 9f;
        var p = cam.WorldToScreenPoint(new Vector3(edge, 0f, 10f));

        if (aspect >= 16f / 9f)
        {
            Assert.Equal(40f, cam.VerticalFieldOfViewAt(aspect), 3);
            Assert.True(p.X <= width + 0.5f, $"{p.X} of {width}");
        }
        else
        {
            Assert.True(cam.VerticalFieldOfViewAt(aspect) > 40f);
            Assert.Equal(width, p.X, 1);
        }
    }

    [Fact]
    public void ScreenPointToRay_goes_back_through_the_same_world_point()
    {
        Camera cam = null!;
        using var host = HeadlessHost.StartScene(_ =>
        {
            cam = MakeCamera("cam");
            cam.Transform.Position = new Vector3(1, 6, -8);
            cam.Transform.EulerAngles = new Vector3(20, 15, 0);
            cam.FieldOfView = 50f;
        }, frames: 1);
        var world = new Vector3(4, 0.5f, 20);
        var screen = cam.WorldToScreenPoint(world);
        Ray ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = Vector3.Normalize(world - ray.Origin);
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back}");
        // A field of view of 50 degrees: the top edge of the screen is 25 degrees up.
        var top = cam.ScreenPointToRay(new Vector2(640, 0)).Direction;
        var forward = cam.Transform.Forward;
        Assert.Equal(25f, MathF.Acos(Vector3.Dot(top, forward)) * MathX.Rad2Deg, 2);
    }

    [Theory]
    [InlineData(0f, 0f, 50f, true)]
    [InlineData(0f, 0f, -5f, false)]     // behind
    [InlineData(0f, 0f, 1200f, false)]   // past the far plane
    [InlineData(60f, 0f, 50f, false)]    // off to the right
    [InlineData(0f, 0f, 0.5f, true)]     // straddles the near plane
    [InlineData(52f, 0f, 50f, true)]     // partly inside at the right edge
    public void IsVisible_tests_boxes_against_the_view_volume(float x, float y, float z, bool expected)
    {
        Camera cam = null!;
        using var host = HeadlessHost.StartScene(_ => cam = MakeCamera("cam"), frames: 1);
        Assert.Equal(expected, cam.IsVisible(new Bounds(new Vector3(x, y, z), new Vector3(2f))));
    }

    [Fact]
    public void RenderSettings_start_each_scene_from_the_defaults()
    {
        using var host = HeadlessHost.StartScene(_ =>
        {
            RenderSettings.FogEnabled = true;
            RenderSettings.FogColor = new Vector4(1, 0, 0, 1);
        }, frames: 1);
        Assert.True(RenderSettings.FogEnabled);
        Assert.Equal(0.5f, RenderSettings.FogAmount(175f), 4);
        host.LoadScene(0);
        Assert.True(RenderSettings.FogEnabled); // the builder set it again
        host.Scenes.Register(1, "plain", _ => { });
        host.LoadScene(1);
        Assert.False(RenderSettings.FogEnabled);
        Assert.Equal(RenderSettings.DefaultBackground, RenderSettings.FogColor);
    }
}
