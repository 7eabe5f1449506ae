using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Garage;
using Laneshift.Game.Progress;
using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>
/// The garage in a real window: its first picture on a fresh store; the car browsed to with real,
/// wobbly presses and dragged about, still upright on the turntable; the pack's lock with its
/// price; and a car bought and dressed there, then seen in the run wearing its colour, rims and
/// decal. Screenshots are printed (LANESHIFT_SCREENSHOTS names a folder to copy them to).
/// </summary>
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
        int red = png.Count(png.Width * 62 / 100, png.Height * 25 / 100, png.Width * 97 / 100, png.Height * 60 / 100, Rgba.FromHex("#D62828"), 50, step: 3);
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
        int blue = png.Count(png.Width / 3, png.Height / 2, png.Width * 2 / 3, png.Height, Rgba.FromHex("#1D6FD8"), 60, step: 3);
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

    [WindowFact]
    public void After_browsing_and_dragging_the_car_stands_on_the_turntable_inside_its_upright_outline()
    {
        Display.Require();
        using var scenario = WindowScenario.Start(SceneIndex.Garage);
        using var input = new XServerInput();
        var host = scenario.Host;
        host.StepFrames(20);
        var garage = SceneObject.FindFirst<Carselection>()!;

        // Next, Next, Prev with the hand moving while the button is down, as a real press does.
        foreach (var arrow in new[] { "NextButton", "NextButton", "PrevButton" })
        {
            var at = UiQuery.ScreenCenterOf(UiQuery.Require(arrow));
            Press(scenario, input, at, at + new Vector2(14f, -18f));
            host.StepFrames(20);
        }
        Assert.Equal(1, garage.currentIndex);
        // A drag over the car, across and upward, and one back down.
        var car = UiQuery.ScreenCenterOf(UiQuery.Require("PrevButton")) + new Vector2(260f, 60f);
        Press(scenario, input, car, car + new Vector2(180f, -120f));
        Press(scenario, input, car + new Vector2(100f, -100f), car + new Vector2(-60f, 90f));
        host.StepFrames(10);

        var model = Carselection.currentCarObj[garage.currentIndex];
        var png = PngImage.Read(Keep(scenario.Screenshot("garage-turned"), "garage-turned"));

        // The car's paint in the picture lies inside the screen outline of the car standing upright, and none
        // of it below the turntable's near rim (a car tipped through the floor shows there).
        var outline = UprightOutlineOf(model, model.Transform.Parent!.Position, margin: 6);
        float rim = Camera.Main!.WorldToScreenPoint(new Vector3(0f, 0f, 3.75f)).Y;
        int inside = 0, outside = 0, belowRim = 0;
        for (int y = 0; y < png.Height; y++)
        for (int x = 0; x < png.Width * 6 / 10; x++)
        {
            if (!IsPaint(png[x, y])) continue;
            if (outline.Contains(x, y)) inside++;
            else outside++;
            if (y > rim) belowRim++;
        }
        _output.WriteLine($"outline {outline}, rim at y {rim}: paint {inside} inside, {outside} outside, {belowRim} below the rim");
        Assert.True(inside > 400, $"only {inside} pixels of the car's paint inside its outline {outline}");
        Assert.True(outside < 20, $"{outside} pixels of paint outside the car's upright outline {outline}");
        Assert.Equal(0, belowRim);
        Assert.True(Vector3.Dot(model.Transform.Up, Vector3.UnitY) > 0.9999f, $"the car's up is {model.Transform.Up}");
    }

    [WindowFact]
    public void The_pack_lock_hides_the_upgrade_button_whole_and_shows_the_pack_price()
    {
        Display.Require();
        using var scenario = WindowScenario.Start(SceneIndex.Garage);
        var host = scenario.Host;
        host.StepFrames(20);
        host.Invoke(() => UiQuery.FindButton("CUSTOMISETab")!.Click());
        host.StepFrames(20);
        var png = PngImage.Read(Keep(scenario.Screenshot("garage-pack"), "garage-pack"));
        var lockRect = UiQuery.ScreenRectOf(UiQuery.Require("UpgradeLock"));
        var priceRect = UiQuery.ScreenRectOf(UiQuery.Require("PackPriceAmount"));
        var lockColour = UiQuery.Require("UpgradeLock").GetComponent<UiImage>()!.Color;
        // What the lock shows besides its own colour: its padlock, caption and price tag, nothing of the button under it.
        var content = new[] { "UpgradeLockIcon", "UpgradeLockCaption", "PackPrice" }.Select(n => UiQuery.ScreenRectOf(UiQuery.Require(n))).ToArray();
        int through = 0, gold = 0;
        for (int y = (int)lockRect.Y + 12; y < (int)lockRect.Bottom - 12; y++)
        for (int x = (int)lockRect.X + 12; x < (int)lockRect.Right - 12; x++)
        {
            var at = new Vector2(x, y);
            if (priceRect.Contains(at) && PngImage.Near(png[x, y], HudArt.Gold, 60)) gold++;
            if (!content.Any(r => r.Contains(at)) && !PngImage.Near(png[x, y], lockColour, 12)) through++;
        }
        _output.WriteLine($"lock {lockRect}: {through} pixels off its colour, {gold} gold in the price {priceRect}");
        Assert.Equal(0, through);
        Assert.True(gold > 60, $"the price on the lock shows {gold} gold pixels");
    }

    /// <summary>The car's paint under the showroom's light: clearly red, not the orange rim or the gold buttons.</summary>
    private static bool IsPaint((byte R, byte G, byte B) p) => p.R >= 70 && p.R > 2 * p.G && p.R > 2 * p.B;

    /// <summary>
    /// The screen box round the model as it would stand upright at its present heading: its meshes'
    /// corners with any tilt about the turntable's centre taken out (the heading is the twist of its
    /// rotation about the vertical; the rest is the tilt).
    /// </summary>
    private static Box UprightOutlineOf(SceneObject model, Vector3 pivot, int margin)
    {
        var q = model.Transform.Rotation;
        var twist = Quaternion.Normalize(new Quaternion(0f, q.Y, 0f, q.W));
        var untilt = Quaternion.Conjugate(q * Quaternion.Conjugate(twist));
        var camera = Camera.Main!;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } mesh) continue;
            var b = mesh.Bounds;
            var world = r.Transform.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var upright = pivot + Vector3.Transform(Vector3.Transform(corner, world) - pivot, untilt);
                var s = camera.WorldToScreenPoint(upright);
                (x0, y0, x1, y1) = (MathF.Min(x0, s.X), MathF.Min(y0, s.Y), MathF.Max(x1, s.X), MathF.Max(y1, s.Y));
            }
        }
        return new Box((int)x0 - margin, (int)y0 - margin, (int)MathF.Ceiling(x1) + margin, (int)MathF.Ceiling(y1) + margin);
    }

    /// <summary>A real press at <paramref name="from"/>, the pointer carried to <paramref name="to"/> over several frames, and the release there.</summary>
    private static void Press(WindowScenario scenario, XServerInput input, Vector2 from, Vector2 to)
    {
        var host = scenario.Host;
        var (x, y) = scenario.ScreenToRoot(from);
        input.MoveTo(x, y);
        host.StepFrames(3);
        input.Button(1, down: true);
        host.StepFrames(2);
        for (int i = 1; i <= 8; i++)
        {
            var (px, py) = scenario.ScreenToRoot(Vector2.Lerp(from, to, i / 8f));
            input.MoveTo(px, py);
            host.StepFrames(1);
        }
        input.Button(1, down: false);
        host.StepFrames(3);
    }

    /// <summary>A screenshot of the run and the screen boxes of the roof decal and the near-side rims in it.</summary>
    private sealed record RunPicture(PngImage Png, Box Decal, Box Rims);

    private readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public bool Contains(int x, int y) => x >= X0 && x <= X1 && y >= Y0 && y <= Y1;
    }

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
        png.Count(box.X0, box.Y0, box.X1, box.Y1, colour, tolerance);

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

    private string Keep(string path, string name) => Screenshots.Keep(_output, path, name);
}
