using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Garage;
using Xunit.Abstractions;

namespace Laneshift.Game.Tests.Window;

/// <summary>
/// The garage's turntable and upgrade pack in a real window with real mouse events: the car is
/// browsed to with wobbly presses on the arrows and dragged about, and stays an upright car on the
/// turntable; the pack's lock hides the upgrade button whole and shows its price.
/// </summary>
public class GarageTurntableWindowTests
{
    private readonly ITestOutputHelper _output;

    public GarageTurntableWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void After_browsing_and_dragging_the_car_stands_on_the_turntable_inside_its_upright_outline()
    {
        Display.Require();
        var snapshot = new CatalogSnapshot(CarCatalog.Shared);
        try
        {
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
        finally
        {
            snapshot.Restore();
        }
    }

    [WindowFact]
    public void The_pack_lock_hides_the_upgrade_button_whole_and_shows_the_pack_price()
    {
        Display.Require();
        var snapshot = new CatalogSnapshot(CarCatalog.Shared);
        try
        {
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
        finally
        {
            snapshot.Restore();
        }
    }

    /// <summary>The car's paint under the showroom's light: clearly red, not the orange rim or the gold buttons.</summary>
    private static bool IsPaint((byte R, byte G, byte B) p) => p.R >= 70 && p.R > 2 * p.G && p.R > 2 * p.B;

    private readonly record struct Outline(int X0, int Y0, int X1, int Y1)
    {
        public bool Contains(int x, int y) => x >= X0 && x <= X1 && y >= Y0 && y <= Y1;
    }

    /// <summary>
    /// The screen box round the model as it would stand upright at its present heading: its meshes'
    /// corners with any tilt about the turntable's centre taken out (the heading is the twist of its
    /// rotation about the vertical; the rest is the tilt).
    /// </summary>
    private static Outline UprightOutlineOf(SceneObject model, Vector3 pivot, int margin)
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
        return new Outline((int)x0 - margin, (int)y0 - margin, (int)MathF.Ceiling(x1) + margin, (int)MathF.Ceiling(y1) + margin);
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
