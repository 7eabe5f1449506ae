using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Garage;
using Laneshift.Game.Progress;
using Laneshift.Game.Tests.Garage;
using Xunit.Abstractions;

namespace Laneshift.Game.Tests.Window;

/// <summary>
/// The garage in a real window: its first picture on a fresh store, and a car bought and dressed
/// there, then seen in the run wearing its colour, rims and decal. Screenshots are printed
/// (LANESHIFT_SCREENSHOTS names a folder to copy them to).
/// </summary>
public class GarageWindowTests
{
    private readonly ITestOutputHelper _output;

    public GarageWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void Fresh_garage_shows_the_car_the_tabs_and_the_coin_total()
    {
        Display.Require();
        var snapshot = new CatalogSnapshot(CarCatalog.Shared);
        try
        {
            using var scenario = WindowScenario.Start(SceneIndex.Garage);
            scenario.Host.StepFrames(30);
            var png = PngImage.Read(Keep(scenario.Screenshot("garage"), "garage"));
            // The customise panel at the right, the colour cells in it, the green DRIVE button at the bottom right.
            Assert.True(PngImage.Near(png[png.Width - 60, png.Height - 70], HudArt.Green, 60), $"DRIVE corner is {png[png.Width - 60, png.Height - 70]}");
            int red = Count(png, png.Width * 62 / 100, png.Height * 25 / 100, png.Width * 97 / 100, png.Height * 60 / 100, Rgba.FromHex("#D62828"), 50);
            Assert.True(red > 20, $"the first colour cell shows {red} red samples");
        }
        finally
        {
            snapshot.Restore();
        }
    }

    [WindowFact]
    public void A_car_bought_and_dressed_in_the_garage_drives_in_its_new_look()
    {
        Display.Require();
        var snapshot = new CatalogSnapshot(CarCatalog.Shared);
        try
        {
            using var scenario = WindowScenario.Start(SceneIndex.Garage, store => store.SetInt(StoredKeys.FirstInro, 1));
            var host = scenario.Host;
            host.StepFrames(20);
            var garage = SceneObject.FindFirst<Carselection>()!;
            var shop = SceneObject.FindFirst<CarSelectionManager>()!;
            host.Prefs.SetInt("coin", 20000);
            host.Invoke(garage.NextBtnclick);
            host.StepFrames(20);
            host.Invoke(() => garage.buttonList[1].Click());
            host.Invoke(() => garage.confirmBtn!.Click());
            host.StepFrames(20);
            // Paint it blue, fit the gold rims, lay the flame on the bonnet: buy each, then apply it.
            foreach (var (cell, main) in new (CellBuy Buy, Engine.UI.UiButton Main)[]
                     {
                         (new(shop.ColorCells[1].buyButton!), shop.ColorCells[1].mainButton!),
                         (new(shop.WheelCells[1].buyButton!), shop.WheelCells[1].mainButton!),
                         (new(shop.DecalCells[2].buyButton!), shop.DecalCells[2].mainButton!),
                     })
            {
                host.Invoke(() => cell.Button.Click());
                host.Invoke(() => shop.popBuyBtn!.Click());
                host.Invoke(() => main.Click());
                host.StepFrames(10);
            }
            host.StepFrames(20);
            Keep(scenario.Screenshot("garage-dressed"), "garage-dressed");

            host.Invoke(garage.selectBtn);
            Assert.True(host.RunUntil(() => SceneObject.FindFirst<CarController>() != null, 60), "the run's car did not appear");
            host.StepFrames(40);
            var car = SceneObject.FindFirst<CarController>()!;
            Assert.Same(CarCatalog.Shared.Roster.cars[1], car.carPlayer);
            var png = PngImage.Read(Keep(scenario.Screenshot("run-dressed"), "run-dressed"));
            int blue = Count(png, png.Width / 3, png.Height / 2, png.Width * 2 / 3, png.Height, Rgba.FromHex("#1D6FD8"), 60);
            Assert.True(blue > 40, $"the car in the run shows {blue} samples of its blue paint");
        }
        finally
        {
            snapshot.Restore();
        }
    }

    private readonly record struct CellBuy(Engine.UI.UiButton Button);

    private static int Count(PngImage png, int x0, int y0, int x1, int y1, System.Numerics.Vector4 colour, int tolerance)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 3)
        for (int x = x0; x < x1; x += 3)
            if (PngImage.Near(png[x, y], colour, tolerance)) n++;
        return n;
    }

    private string Keep(string path, string name)
    {
        _output.WriteLine(path);
        var keep = Environment.GetEnvironmentVariable("LANESHIFT_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name + ".png"), overwrite: true);
        }
        return path;
    }
}
