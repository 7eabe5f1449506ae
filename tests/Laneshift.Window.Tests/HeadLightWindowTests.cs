using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>The head-light flash in a real window: the beams light the road ahead of the car, not the car.</summary>
public class HeadLightWindowTests
{
    private readonly ITestOutputHelper _output;

    public HeadLightWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void Holding_f_lights_the_road_ahead_of_the_car_and_leaves_the_body_and_the_road_behind_as_they_were()
    {
        Display.Require();
        using var run = WindowScenario.Start(SceneIndex.CityDriving, store => store.SetInt("FirstInro", 1));
        using var input = new XServerInput();
        run.Host.StepFrames(30);
        var car = SceneObject.FindFirst<CarController>()!;
        // The camera follows along the road only, so with the game paused the two pictures differ by the lights alone.
        run.Host.Invoke(() => Engine.Timing.GameTime.Scale = 0f);
        run.Host.StepFrames(2);
        var off = PngImage.Read(run.Screenshot("head-lights-off"));
        input.Key("f", down: true);
        run.Host.StepFrames(3);
        Assert.True(car.lite_1!.ActiveSelf && car.lite_2!.ActiveSelf, "F did not light the head lights");
        var path = run.Screenshot("head-lights-on");
        _output.WriteLine(path);
        var on = PngImage.Read(path);
        input.Key("f", down: false);
        run.Host.Frame();

        var body = CarRect(car);
        // Ahead: the road just beyond the car's nose, as wide as the car; behind: the road under its tail.
        var ahead = new ScreenRect(body.X, body.Y - body.Height * 0.9f, body.Width, body.Height * 0.8f);
        var behind = new ScreenRect(body.X, body.Bottom + 4f, body.Width, MathF.Min(body.Height * 0.3f, on.Height - body.Bottom - 5f));
        // The back of the car as the camera sees it: boot, tail lights and bumper, which stay as they were.
        var paint = new ScreenRect(body.X + body.Width * 0.1f, body.Y + body.Height * 0.45f, body.Width * 0.8f, body.Height * 0.5f);
        float lit = Brightening(off, on, ahead), tail = Brightening(off, on, behind), paintChange = Brightening(off, on, paint);
        _output.WriteLine($"ahead +{lit:F1}, behind +{tail:F1}, body +{paintChange:F1}");
        Assert.True(lit > 12f, $"the road ahead brightens by {lit:F1} only");
        Assert.True(MathF.Abs(tail) < 3f, $"the road behind the car changes by {tail:F1}");
        Assert.True(MathF.Abs(paintChange) < 3f, $"the back of the car changes by {paintChange:F1}: the beam or a lamp lights it");
    }

    private static ScreenRect CarRect(CarController car)
    {
        var camera = Camera.Main!;
        var b = car.SceneObject.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.Bounds;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = camera.WorldToScreenPoint(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return new ScreenRect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Mean rise of brightness (0..255) inside a rectangle from one picture to the other.</summary>
    private static float Brightening(PngImage before, PngImage after, ScreenRect r)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y += 2)
        for (int x = (int)r.X; x < (int)r.Right; x += 2)
        {
            var (r0, g0, b0) = before[x, y];
            var (r1, g1, b1) = after[x, y];
            sum += (r1 + g1 + b1 - r0 - g0 - b0) / 3.0;
            n++;
        }
        Assert.True(n > 20, $"the rectangle {r} holds too few pixels");
        return (float)(sum / n);
    }
}
