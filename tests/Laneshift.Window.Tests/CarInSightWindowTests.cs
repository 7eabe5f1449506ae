/*
 * Steers the car into an outer lane at several window sizes and fails if a visible HUD element
 * overlaps it or the road ahead. The car's mesh bounds are projected through the main camera into
 * one screen rectangle, which is extended upwards and compared with each entry of the UI draw
 * list. The screenshot is only written out for a person to look at; no pixel is tested.
 */
using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>The player's car and the road just ahead of it stay clear of the HUD in every lane and window size.</summary>
public class CarInSightWindowTests
{
    private readonly ITestOutputHelper _output;

    public CarInSightWindowTests(ITestOutputHelper output) => _output = output;

    [WindowTheory]
    [InlineData(-1f, 1280, 720)]
    [InlineData(1f, 1280, 720)]
    [InlineData(-1f, 800, 600)]
    [InlineData(1f, 800, 600)]
    [InlineData(-1f, 1920, 1080)]
    [InlineData(1f, 1920, 1080)]
    public void Steering_into_an_outer_lane_leaves_the_car_and_the_road_ahead_clear_of_every_hud_element(float steer, int width, int height)
    {
        Display.Require();
        using var run = WindowScenario.Start(SceneIndex.CityDriving, store => store.SetInt("FirstInro", 1), width: width, height: height);
        run.Host.StepFrames(10);
        var car = SceneObject.FindFirst<CarController>()!;
        run.Host.Invoke(() => car.ApplyMove(new Vector2(steer, 1f)));
        run.Host.StepSeconds(2.5f);     // against the wall of the outer lane
        var path = run.Screenshot($"lane-{(steer < 0 ? "left" : "right")}-{width}x{height}");
        _output.WriteLine(path);
        // Taking the absolute value lets one check serve both sides, with half a unit of slack
        // short of the last lane's centre.
        Assert.True(MathF.Abs(car.Transform.Position.X) > RoadLayout.LaneX(RoadLayout.LaneCount - 1) - 0.5f,
            $"the car is at x {car.Transform.Position.X}, not in an outer lane");

        var carRect = ScreenRectOf(car.SceneObject);
        // The lane just ahead: as tall again above the car.
        var sight = new ScreenRect(carRect.X, carRect.Y - carRect.Height, carRect.Width, carRect.Height * 2f);
        // Without this check a car outside the window would overlap nothing and the test would
        // pass for the wrong reason. Screen Y grows downwards: a car at Y 500 with height 100
        // gives a sight area from 400 to 600.
        Assert.True(sight.X >= 0 && sight.Right <= width && sight.Y >= 0 && sight.Bottom <= height, $"the car {carRect} is not all on the {width}x{height} screen");
        var ui = UiEventSystem.Current!;
        ui.RebuildDrawList();
        foreach (var element in ui.DrawList)
        {
            // An element that is almost fully transparent hides nothing, so it may lie over the
            // car.
            if (element.DrawColor.W <= 0.01f) continue;
            var r = element.Rect.ScreenRect;
            Assert.False(Overlap(r, sight), $"{element.SceneObject.Name} at {r} covers the car or the road ahead ({sight})");
        }
    }

    /// <summary>The screen rectangle round every mesh of the car.</summary>
    private static ScreenRect ScreenRectOf(SceneObject car)
    {
        var camera = Camera.Main!;
        // The limits start inverted so that the first projected corner replaces all four.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var renderer in car.GetComponentsInChildren<MeshRenderer>())
        {
            var b = renderer.Bounds;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the minimum or maximum on X, Y and Z, which visits
                // all eight corners; i = 5 gives Max.X, Min.Y, Max.Z. All are needed because any
                // of them can be outermost once projected.
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var p = camera.WorldToScreenPoint(corner);
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
        }
        return new ScreenRect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: 0 to 10
    /// and 10 to 20 are clear of each other.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
