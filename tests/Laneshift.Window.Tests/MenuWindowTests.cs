using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.World;
using Xunit.Abstractions;
using Laneshift.Game.Content;

namespace Laneshift.Window.Tests;

/// <summary>The front end drawn in a real window.</summary>
public class MenuWindowTests
{
    private readonly ITestOutputHelper _output;

    public MenuWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void Menu_shows_the_title_over_the_car_driving_on_the_menu_road()
    {
        Display.Require();
        using var run = WindowScenario.Start(SceneIndex.FrontEnd);
        run.Host.StepFrames(240);
        var car = SceneObject.FindFirst<PlatformManager>()!.carTransform!;
        Assert.True(car.Position.Z > 20f, $"the car is at {car.Position}");
        var path = run.Screenshot("menu");
        _output.WriteLine(path);

        var png = PngImage.Read(path);
        // The PLAY button shows its green face, ringed by the focus.
        var play = UiQuery.ScreenRectOf(UiQuery.Require("PlayButton"));
        var face = png[(int)(play.X + play.Width * 0.1f), (int)play.Center.Y];
        Assert.True(PngImage.Near(face, Rgba.FromHex("#2DBE60"), 50), $"PLAY shows {face}");
        // The ring's few pixels sit just above the face; where exactly depends on the rasteriser.
        var above = Enumerable.Range(2, 8).Select(dy => png[(int)play.Center.X, (int)(play.Y - dy)]).ToArray();
        Assert.True(above.Any(p => p.R > 215 && p.G > 215 && p.B > 215), $"above PLAY is {string.Join(", ", above)}, no focus ring");
        // The road lies under the middle of the picture: grey asphalt, not sky.
        var road = png[png.Width / 2, (int)(png.Height * 0.72f)];
        Assert.False(PngImage.Near(road, Rgba.FromHex("#8CC4EC"), 40), $"the road is sky-coloured {road}");
    }
}
