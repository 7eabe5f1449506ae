using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>How the window draws surfaces that are not see-through as a whole.</summary>
public class SceneDrawingWindowTests
{
    private const int SceneIndex = 1001;
    private static readonly Vector4 Background = Rgba.FromBytes(40, 60, 200);
    private static readonly Vector4 Red = Rgba.FromBytes(230, 30, 30);

    private readonly ITestOutputHelper _output;

    public SceneDrawingWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The background without fog, a camera at the origin looking down +z and mostly ambient light,
    /// so every panel shows its own colour whichever way it faces.
    /// </summary>
    private static void Stage()
    {
        RenderSettings.BackgroundColor = Background;
        RenderSettings.FogEnabled = false;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 60f;
        var light = new SceneObject("Sun").AddComponent<DirectionalLight>();
        light.Ambient = new Vector4(0.9f, 0.9f, 0.9f, 1f);
        light.Intensity = 0.1f;
    }

    /// <summary>
    /// Four panels side by side in front of the camera, from left to right: a texture of solid red,
    /// the same red at half cover, flat red, and flat red from half-opaque vertex colours. The
    /// materials themselves are opaque, so the panels are drawn with the solid surfaces.
    /// </summary>
    private static void Panels(Laneshift.Engine.Scene.LoadedScene scene)
    {
        Stage();
        var panel = MeshBuilder.Plane(1.6f, 1.6f);
        Add(-2.7f, panel, new Material("solid texture", Rgba.White, Filled(Red)));
        Add(-0.9f, panel, new Material("half texture", Rgba.White, Filled(Red with { W = 0.5f })));
        Add(0.9f, panel, new Material("flat", Red));
        Add(2.7f, MeshBuilder.Merge(new[] { MeshPart.At(panel, Vector3.Zero, Vector3.Zero, Vector3.One, new Vector4(1f, 1f, 1f, 0.5f)) }, "half colours"),
            new Material("flat see-through colours", Red));
    }

    /// <summary>
    /// Twenty copies of one small panel in a grid of five by four, one instancing material for all,
    /// every other one turned to face away from the camera: more copies than one draw shows.
    /// </summary>
    private static void Copies(Laneshift.Engine.Scene.LoadedScene scene)
    {
        Stage();
        var panel = MeshBuilder.Plane(0.5f, 0.5f);
        var material = new Material("copies", Red) { EnableInstancing = true };
        for (int i = 0; i < CopyCount; i++)
        {
            var o = new SceneObject("copy " + i);
            o.Transform.Position = CopyPosition(i);
            o.Transform.EulerAngles = new Vector3(i % 2 == 0 ? -90f : 90f, 0f, 0f);
            o.AddComponent<MeshFilter>().Mesh = panel;
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }

    private const int CopyCount = 20;

    private static Vector3 CopyPosition(int i) => new((i % 5 - 2) * 1.2f, (i / 5 - 1.5f) * 1.2f, 6f);

    [WindowFact]
    public void Copies_of_one_mesh_drawn_together_each_stand_where_their_object_is_facing_either_way()
    {
        Display.Require();
        using var run = WindowScenario.Start(SceneIndex, content: h => h.Scenes.Register(SceneIndex, "copies", Copies));
        run.Host.StepFrames(3);
        var png = PngImage.Read(run.Screenshot("copies"));
        var camera = Camera.Main!;
        for (int i = 0; i < CopyCount; i++)
        {
            var centre = camera.WorldToScreenPoint(CopyPosition(i));
            var gap = camera.WorldToScreenPoint(CopyPosition(i) + new Vector3(0.6f, 0.6f, 0f));
            var seen = png[(int)centre.X, (int)centre.Y];
            Assert.True(seen.R > 120 && seen.B < 40, $"copy {i} is not drawn at its place: {seen}");
            var between = png[(int)gap.X, (int)gap.Y];
            Assert.True(PngImage.Near(between, Background, 3), $"something is drawn beside copy {i}: {between}");
        }
    }

    private static Texture Filled(Vector4 colour)
    {
        var t = new Texture(8, 8, "fill");
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 8; x++) t.SetPixel(x, y, colour);
        t.Apply();
        return t;
    }

    private static void Add(float x, Mesh mesh, Material material)
    {
        var o = new SceneObject(material.Name);
        // The plane faces up; a quarter turn about x stands it up facing the camera.
        o.Transform.Position = new Vector3(x, 0f, 6f);
        o.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    [WindowFact]
    public void Solid_surfaces_cover_the_background_and_half_covered_ones_let_it_through()
    {
        Display.Require();
        using var run = WindowScenario.Start(SceneIndex, content: h => h.Scenes.Register(SceneIndex, "panels", Panels));
        run.Host.StepFrames(3);
        var png = PngImage.Read(run.Screenshot("panels"));
        var camera = Camera.Main!;

        (byte R, byte G, byte B) At(float x)
        {
            var p = camera.WorldToScreenPoint(new Vector3(x, 0f, 6f));
            return png[(int)p.X, (int)p.Y];
        }

        var sky = png[5, 5];
        Assert.True(PngImage.Near(sky, Background, 3), $"background {sky}");
        var solidTexture = At(-2.7f);
        var halfTexture = At(-0.9f);
        var flat = At(0.9f);
        var halfColours = At(2.7f);
        _output.WriteLine($"sky {sky} solid texture {solidTexture} half texture {halfTexture} flat {flat} half colours {halfColours}");

        Assert.True(solidTexture.R > 120 && solidTexture.B < 40, $"the solid texture is not red: {solidTexture}");
        Assert.True(flat.R > 120 && flat.B < 40, $"the flat panel is not red: {flat}");
        AssertHalfway(halfTexture, solidTexture, sky);
        AssertHalfway(halfColours, flat, sky);
    }

    [WindowTheory]
    // Window panels before their walls, the ground after what stands on it: the walls behind the
    // panels and the ground behind the buildings are not shaded first.
    [InlineData(Game.Content.SceneIndex.FrontEnd, 0.8, 1.15)] // the title screen's street
    [InlineData(Game.Content.SceneIndex.CityDriving, 0.8, 1.15)] // the city run
    [InlineData(Game.Content.SceneIndex.PooledRoad, 0.8, 1.15)] // short city blocks, alike ones drawn together
    // The car before the turntable, the turntable before its ring, the glass and trim before the
    // paint they lie on, each part of the body before what it covers.
    [InlineData(Game.Content.SceneIndex.Garage, 0.1, 1.15)]
    // The road, its verges and marks after the blocks and the car standing on them (drawn near to
    // far with the rest, the ground under the blocks came first: 1.14).
    [InlineData(Game.Content.SceneIndex.RenderDemo, 0.5, 1.06)]
    public void Solid_surfaces_shade_few_pixels_twice(int scene, double coveredShare, double mostOverdraw)
    {
        Display.Require();
        using var run = WindowScenario.Start(scene, store => store.SetInt("FirstInro", 1));
        run.Host.StepFrames(60);
        var count = run.CountShading();
        _output.WriteLine($"{count} overdraw {count.Overdraw:F2}");
        Assert.True(count.Covered > count.Pixels * coveredShare, $"the scene covers only {count.Covered} of {count.Pixels} pixels");
        Assert.InRange(count.Overdraw, 1.0, mostOverdraw);
    }

    private static void AssertHalfway((byte R, byte G, byte B) seen, (byte R, byte G, byte B) solid, (byte R, byte G, byte B) behind)
    {
        static int Mid(byte a, byte b) => (a + b) / 2;
        int off = Math.Abs(seen.R - Mid(solid.R, behind.R)) + Math.Abs(seen.G - Mid(solid.G, behind.G)) + Math.Abs(seen.B - Mid(solid.B, behind.B));
        Assert.True(off < 24, $"{seen} is not half way between {solid} and {behind}");
    }
}
