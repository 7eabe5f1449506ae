using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Engine.Raylib.UI;
using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>
/// Labels in a real window: a label that holds still is copied from a picture of itself, and the
/// copy must look as the label drawn glyph by glyph, and follow a new text at once.
/// </summary>
public class ScreenTextWindowTests
{
    private const int SceneIndex = 1002;
    private static readonly Vector4 Background = Rgba.FromBytes(90, 140, 200);

    private readonly ITestOutputHelper _output;

    public ScreenTextWindowTests(ITestOutputHelper output) => _output = output;

    private static Label? _shadowed;
    private static Label? _plain;

    /// <summary>Over a sky-blue background: a half-clear panel with a shadowed bold gold line, and a plain white line beside it.</summary>
    private static void Texts(LoadedScene scene)
    {
        RenderSettings.BackgroundColor = Background;
        RenderSettings.FogEnabled = false;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var strip = Widgets.Panel("Strip", canvasObject.Transform,
            UiLayout.Pinned(Anchors.Top, new Vector2(0.3f, -200.4f), new Vector2(1500f, 128f)), HudArt.Panel, 18f);
        _shadowed = Widgets.Text("Shadowed", strip.Transform, UiLayout.Pinned(Anchors.TopLeft, new Vector2(28.3f, -14.6f), new Vector2(1450f, 56f)),
            "Pooled road: 10 of 20 blocks, every 0.1 s", 46f, HudArt.Gold, TextAlign.MiddleLeft, bold: true);
        _plain = Widgets.Text("Plain", canvasObject.Transform, UiLayout.Pinned(Anchors.Centre, new Vector2(0.7f, 100.2f), new Vector2(1200f, 60f)),
            "W faster   S slower   gypsy quilt", 40f, Rgba.White, TextAlign.MiddleCenter);
        _plain.ShadowColor = Vector4.Zero;
    }

    [WindowFact]
    public void A_label_that_holds_still_looks_as_drawn_glyph_by_glyph_and_shows_a_new_text_at_once()
    {
        Display.Require();
        using var run = WindowScenario.Start(SceneIndex, content: h => h.Scenes.Register(SceneIndex, "texts", Texts));
        // The first frame that shows the labels draws them glyph by glyph; a few frames on they are copied.
        var drawn = PngImage.Read(run.Screenshot("drawn"));
        Assert.Equal(0, RaylibScreenLayer.LabelsCopiedLastFrame);
        run.Host.StepFrames(8);
        var copied = PngImage.Read(run.Screenshot("copied"));
        Assert.Equal(2, RaylibScreenLayer.LabelsCopiedLastFrame);
        var boxes = new[] { UiQuery.ScreenRectOf(_shadowed!.SceneObject), UiQuery.ScreenRectOf(_plain!.SceneObject) };
        foreach (var box in boxes) Assert.True(InkPixels(drawn, box) > 500, $"no text was drawn in {box}");
        AssertSame(drawn, copied, "a copied label");

        // A new text shows in the very frame after it is set, not the picture of the old one.
        _shadowed.Text = "Pooled road: 9 of 20 blocks, every 0.2 s";
        _plain.Text = "A / D change lane   F head lights";
        var changed = PngImage.Read(run.Screenshot("changed"));
        Assert.Equal(0, RaylibScreenLayer.LabelsCopiedLastFrame);
        Assert.True(Differing(copied, changed) > 200, "the labels still show their old text");
        run.Host.StepFrames(8);
        AssertSame(changed, PngImage.Read(run.Screenshot("changed-copied")), "a copied label with a new text");
    }

    private void AssertSame(PngImage drawn, PngImage copied, string what)
    {
        int worst = 0, differing = 0;
        for (int y = 0; y < drawn.Height; y++)
        for (int x = 0; x < drawn.Width; x++)
        {
            int d = Difference(drawn[x, y], copied[x, y]);
            worst = Math.Max(worst, d);
            if (d > 6) differing++;
        }
        _output.WriteLine($"{what}: worst channel difference {worst}, {differing} pixels off by more than 6");
        // Rounding a blended edge to 8 bits twice moves a few pixels a little; a shift, a flip or a wrong blend moves hundreds a lot.
        Assert.True(worst <= 12 && differing < 20, $"{what} does not look as drawn glyph by glyph: worst {worst}, {differing} pixels off");
    }

    private static int Differing(PngImage a, PngImage b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
        for (int x = 0; x < a.Width; x++)
            if (Difference(a[x, y], b[x, y]) > 40) n++;
        return n;
    }

    private static int Difference((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    /// <summary>Pixels of a box far from the background and the panel: the glyphs themselves.</summary>
    private static int InkPixels(PngImage png, ScreenRect box)
    {
        int n = 0;
        for (int y = (int)box.Y; y < (int)box.Bottom; y++)
        for (int x = (int)box.X; x < (int)box.Right; x++)
            if (png[x, y].R > 200 && png[x, y].G > 150) n++;
        return n;
    }
}
