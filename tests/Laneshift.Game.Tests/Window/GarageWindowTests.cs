using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Garage;
using Laneshift.Game.Progress;
using Xunit.Abstractions;

namespace Laneshift.Game.Tests.Window;

/// <summary>
/// The garage in a real window: its first picture on a fresh store, and a car bought and dressed
/// there, then seen in the run wearing its colour, rims and decal. Screenshots are printed
/// (LANESHIFT_SCREENSHOTS names a folder to copy them to).
/// </summary>
[Collection(SharedResources.Display)]
public class GarageWindowTests
{
    private readonly ITestOutputHelper _output;

    public GarageWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void Fresh_garage_shows_the_car_the_tabs_and_the_coin_total()
    {
        Display.Require();
        using var scenario = WindowScenario.Start(SceneIndex.Garage);
        scenario.Host.StepFrames(30);
        var png = PngImage.Read(Keep(scenario.Screenshot("garage"), "garage"));
        // The customise panel at the right, the colour cells in it, the green DRIVE button at the bottom right.
        Assert.True(PngImage.Near(png[png.Width - 60, png.Height - 70], HudArt.Green, 60), $"DRIVE corner is {png[png.Width - 60, png.Height - 70]}");
        int red = Count(png, png.Width * 62 / 100, png.Height * 25 / 100, png.Width * 97 / 100, png.Height * 60 / 100, Rgba.FromHex("#D62828"), 50);
        Assert.True(red > 20, $"the first colour cell shows {red} red samples");
    }

    [WindowFact]
    public void A_car_bought_and_dressed_in_the_garage_drives_in_its_new_look()
    {
        Display.Require();
        // The same blue car twice: once on the free rims with no decal, once on the gold rims with the flame.
        var plain = DriveDressedCar(wheel: 0, decal: 0, "plain");
        var dressed = DriveDressedCar(wheel: 1, decal: 2, "dressed");

        var png = dressed.Png;
        int blue = Count(png, png.Width / 3, png.Height / 2, png.Width * 2 / 3, png.Height, Rgba.FromHex("#1D6FD8"), 60);
        Assert.True(blue > 40, $"the car in the run shows {blue} samples of its blue paint");

        // The flame on the roof: its orange and yellow where the plain car shows its roof paint.
        var roof = dressed.Decal;
        int flame = Count(png, roof, Rgba.FromHex("#F77F00"), 60) + Count(png, roof, Rgba.FromHex("#FFD23F"), 60);
        Assert.True(flame > 30, $"the roof shows {flame} samples of the flame");
        Assert.Equal(0, Count(plain.Png, plain.Decal, Rgba.FromHex("#F77F00"), 60) + Count(plain.Png, plain.Decal, Rgba.FromHex("#FFD23F"), 60));
        int roofChanged = Differing(plain, dressed, p => p.Decal);
        Assert.True(roofChanged > 40, $"only {roofChanged} samples of the roof differ between the plain and the dressed car");

        // The gold rims on the near-side wheels, where the plain car shows its silver ones.
        var rims = dressed.Rims;
        int gold = CountGold(png, rims);
        Assert.True(gold > 40, $"the near-side wheels show {gold} pixels of gold");
        Assert.Equal(0, CountGold(plain.Png, plain.Rims));
        int rimsChanged = Differing(plain, dressed, p => p.Rims);
        _output.WriteLine($"roof {roof}: {flame} flame pixels, {roofChanged} changed; rims {rims}: {gold} gold pixels, {rimsChanged} changed");
        Assert.True(rimsChanged > 40, $"only {rimsChanged} samples of the wheels differ between the plain and the dressed car");
    }

    /// <summary>A screenshot of the run and the screen boxes of the roof decal and the near-side rims in it.</summary>
    private sealed record RunPicture(PngImage Png, Box Decal, Box Rims);

    private readonly record struct Box(int X0, int Y0, int X1, int Y1);

    /// <summary>
    /// From a fresh store: buys car 1, paints it blue, fits wheel <paramref name="wheel"/> and decal
    /// <paramref name="decal"/> (buying what is not free), drives it, steers well to the left and
    /// straightens up, so the follow camera sees the car's right-hand wheels from the side.
    /// </summary>
    private RunPicture DriveDressedCar(int wheel, int decal, string name)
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
        // On each item's tab, buy the item if it is not free, then apply it.
        foreach (var (tab, buy, main) in new (int Tab, Engine.UI.UiButton Buy, Engine.UI.UiButton Main)[]
                 {
                     (0, shop.ColorCells[1].buyButton!, shop.ColorCells[1].mainButton!),
                     (1, shop.WheelCells[wheel].buyButton!, shop.WheelCells[wheel].mainButton!),
                     (3, shop.DecalCells[decal].buyButton!, shop.DecalCells[decal].mainButton!),
                 })
        {
            host.Invoke(() => garage.ActiveButtongroupObject(tab));
            host.StepFrames(5);
            if (buy.SceneObject.ActiveSelf)
            {
                host.Invoke(() => buy.Click());
                host.Invoke(() => shop.popBuyBtn!.Click());
            }
            host.Invoke(() => main.Click());
            host.StepFrames(10);
        }
        host.StepFrames(20);
        Keep(scenario.Screenshot("garage-" + name), "garage-" + name);

        host.Invoke(garage.selectBtn);
        Assert.True(host.RunUntil(() => SceneObject.FindFirst<CarController>() != null, 60), "the run's car did not appear");
        host.StepFrames(20);
        var car = SceneObject.FindFirst<CarController>()!;
        Assert.Same(CarCatalog.Shared.Roster.cars[1], car.carPlayer);
        host.Invoke(() => car.ApplyMove(new Vector2(-1f, 0f)));
        Assert.True(host.RunUntil(() => car.Transform.Position.X < -2.8f, 600), $"the car did not reach the left lanes (x {car.Transform.Position.X})");
        host.Invoke(() => car.ApplyMove(Vector2.Zero));
        host.StepFrames(60);
        var png = PngImage.Read(Keep(scenario.Screenshot("run-" + name), "run-" + name));
        return new RunPicture(png, DecalBox(car), RimBox(car));
    }

    /// <summary>The screen box of the decal's patch on the roof.</summary>
    private static Box DecalBox(CarController car)
    {
        car.GetComponentInChildren<DecalProjector>()!.GetPatch(out var centre, out var right, out var up, out _);
        return Around(centre + right + up, centre - right + up, centre + right - up, centre - right - up);
    }

    /// <summary>The screen box of the right-hand wheels' outer faces.</summary>
    private static Box RimBox(CarController car)
    {
        var wheels = car.carWheel.wheelTransform;
        var side = car.Transform.Right;
        float radius = car.carWheel.wheelCollider[0].Radius * 0.7f;
        var points = new List<Vector3>();
        foreach (int i in new[] { 1, 3 })
        foreach (var corner in new[] { Vector3.UnitY + Vector3.UnitZ, Vector3.UnitY - Vector3.UnitZ, -Vector3.UnitY + Vector3.UnitZ, -Vector3.UnitY - Vector3.UnitZ })
            points.Add(wheels[i].Position + side * 0.12f + corner * radius);
        return Around(points.ToArray());
    }

    private static Box Around(params Vector3[] points)
    {
        var camera = Camera.Main!;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            var s = camera.WorldToScreenPoint(p);
            (x0, y0, x1, y1) = (MathF.Min(x0, s.X), MathF.Min(y0, s.Y), MathF.Max(x1, s.X), MathF.Max(y1, s.Y));
        }
        return new Box((int)x0, (int)y0, (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1));
    }

    private static int Count(PngImage png, Box box, System.Numerics.Vector4 colour, int tolerance) =>
        Count(png, box.X0, box.Y0, box.X1, box.Y1, colour, tolerance, step: 1);

    /// <summary>Pixels of the box in the gold of the rims, in light or shade: warm, well clear of the grey of silver, tyres and road.</summary>
    private static int CountGold(PngImage png, Box box)
    {
        int n = 0;
        for (int y = Math.Max(box.Y0, 0); y < Math.Min(box.Y1, png.Height); y++)
        for (int x = Math.Max(box.X0, 0); x < Math.Min(box.X1, png.Width); x++)
        {
            var (r, g, b) = png[x, y];
            if (r >= 90 && r >= g && r - b >= 60 && g - b >= 45) n++;
        }
        return n;
    }

    /// <summary>Pixels of the box (the union of both pictures' boxes) whose colour differs clearly between the two pictures.</summary>
    private static int Differing(RunPicture a, RunPicture b, Func<RunPicture, Box> box)
    {
        var (ba, bb) = (box(a), box(b));
        int n = 0;
        for (int y = Math.Min(ba.Y0, bb.Y0); y < Math.Max(ba.Y1, bb.Y1); y++)
        for (int x = Math.Min(ba.X0, bb.X0); x < Math.Max(ba.X1, bb.X1); x++)
        {
            var (p, q) = (a.Png[x, y], b.Png[x, y]);
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 90) n++;
        }
        return n;
    }

    private static int Count(PngImage png, int x0, int y0, int x1, int y1, System.Numerics.Vector4 colour, int tolerance, int step = 3)
    {
        int n = 0;
        for (int y = Math.Max(y0, 0); y < Math.Min(y1, png.Height); y += step)
        for (int x = Math.Max(x0, 0); x < Math.Min(x1, png.Width); x += step)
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
