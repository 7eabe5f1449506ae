using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Game.Content;

/// <summary>
/// The render demo: a stretch of road into the fog with coloured blocks, a lit car with glowing
/// head lights, a textured crate with a decal and a repeating burst. Red stands on the right
/// (+x), blue on the left, so a look at it shows whether the picture is the right way round.
/// </summary>
public static class RenderDemoScene
{
    /// <summary>Camera, light, road and a few blocks.</summary>
    public static void BuildPlain(LoadedScene scene)
    {
        // RenderSettings are left alone here, so background and fog stay whatever they were before
        // the call; Build sets its own.
        AddCamera(new Vector3(0f, 4f, -10f), new Vector3(0f, 1f, 10f));
        AddLight();
        AddRoad(length: 200f);
        AddBlock("red block", new Vector3(4f, 1f, 8f), new Vector3(2f), Rgba.FromHex("#D8342C"));
        AddBlock("blue block", new Vector3(-4f, 1f, 8f), new Vector3(2f), Rgba.FromHex("#2C5BD8"));
        AddBlock("yellow block", new Vector3(0f, 0.75f, 16f), new Vector3(1.5f), Rgba.FromHex("#F2C230"));
    }

    public static void Build(LoadedScene scene)
    {
        RenderSettings.BackgroundColor = Rgba.FromHex("#A9C6DE");
        RenderSettings.FogEnabled = true;
        // The fog takes the background's colour so that distant blocks melt into the sky instead
        // of standing out as flat shapes against it.
        RenderSettings.FogColor = RenderSettings.BackgroundColor;
        RenderSettings.FogStart = 30f;
        RenderSettings.FogEnd = 160f;

        AddCamera(new Vector3(0f, 4.5f, -9f), new Vector3(0f, 1f, 12f));
        AddLight();
        AddRoad(length: 400f);

        // Blocks down both sides, fading into the fog.
        for (int i = 0; i < 12; i++)
        {
            // Rows are 14 apart and the left one sits 7 further on, so the sides alternate. The
            // last pair, i = 11, stands at z = 164 and 171, more than FogEnd (160) from the camera
            // at z = -9, so the rows run right through the fog's range.
            float z = 10f + i * 14f;
            // Heights cycle through 5, 7 and 9 while the centre stays at 2.5, so the taller blocks
            // reach below the road: a height of 9 spans y = -2 to 7. On the left, heights of 4 and
            // 7 about a centre of 2 do the same.
            AddBlock($"right {i}", new Vector3(9f, 2.5f, z), new Vector3(4f, 5f + (i % 3) * 2f, 6f), Rgba.FromHex("#D8342C"));
            AddBlock($"left {i}", new Vector3(-9f, 2f, z + 7f), new Vector3(4f, 4f + (i % 2) * 3f, 6f), Rgba.FromHex("#2C5BD8"));
        }

        var car = AddCar(new Vector3(1.8f, 0f, 4f));
        // This is only the starting angle: at 8 degrees per second the turntable brings the car
        // round once in 45 seconds, so the lamps face away for part of each turn.
        car.Transform.EulerAngles = new Vector3(0f, 215f, 0f); // head lights towards the camera
        car.AddComponent<DemoTurntable>().DegreesPerSecond = 8f;

        // A crate with a picture on its top face and a decal on its side.
        var crate = AddBlock("crate", new Vector3(-2.2f, 0.6f, 3f), new Vector3(1.2f), Rgba.White);
        // AddBlock makes a new material for each call, so setting the texture on the shared
        // material changes the crate alone.
        crate.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = Checker(64, 8, Rgba.FromHex("#F4E9D0"), Rgba.FromHex("#8A5A2B"));
        var projector = new SceneObject("decal", crate.Transform);
        // The crate's half size is 0.6, so the projector starts 0.2 outside its -z face, the one
        // towards the camera, and its depth of 1 is enough to reach that face.
        projector.Transform.LocalPosition = new Vector3(0f, 0f, -0.8f);
        var decal = projector.AddComponent<DecalProjector>();
        decal.Size = new Vector3(0.9f, 0.9f, 1f);
        decal.Material = new Material("arrow decal", Rgba.White, ArrowTexture(64));

        var burst = new SceneObject("burst");
        burst.Transform.Position = new Vector3(-3.5f, 1.5f, 14f);
        var particles = burst.AddComponent<ParticleBurst>();
        particles.Count = 40;
        particles.Lifetime = 1.4f;
        // The period is 0.2 s longer than the particles' lifetime, which leaves a short pause
        // between one burst and the next. Raising Lifetime above 1.6 would remove it.
        burst.AddComponent<DemoRepeater>().Period = 1.6f;
    }

    private static void AddCamera(Vector3 position, Vector3 target)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.LookAt(target);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        // Far enough to lie well beyond Build's FogEnd of 160, so geometry is lost in the fog
        // before the clip plane can cut it off.
        cam.FarClip = 400f;
    }

    private static void AddLight()
    {
        var o = new SceneObject("Sun");
        o.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var light = o.AddComponent<DirectionalLight>();
        light.Intensity = 1f;
    }

    private static void AddRoad(float length)
    {
        var road = new SceneObject("road");
        road.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(10f, length);
        // The ground goes after what stands on it (the marks first of all), so what they hide is not shaded.
        road.AddComponent<MeshRenderer>().SharedMaterial = new Material("asphalt", Rgba.FromHex("#3A3D42")) { DrawOrder = 2 };
        road.Transform.Position = new Vector3(0f, 0f, length * 0.5f - 20f);

        var grass = new SceneObject("verges");
        var strip = MeshBuilder.Plane(40f, length);
        grass.AddComponent<MeshFilter>().Mesh = MeshBuilder.Merge("verges",
            MeshPart.At(strip, new Vector3(-25f, -0.01f, 0f)),
            MeshPart.At(strip, new Vector3(25f, -0.01f, 0f)));
        grass.AddComponent<MeshRenderer>().SharedMaterial = new Material("grass", Rgba.FromHex("#5E8C3A")) { DrawOrder = 2 };
        grass.Transform.Position = road.Transform.Position;

        // Dashed lane marks, one mesh for all of them.
        var dash = MeshBuilder.Box(new Vector3(0.15f, 0.02f, 2f));
        var marks = new List<MeshPart>();
        for (float z = -length * 0.5f; z < length * 0.5f; z += 6f)
        {
            marks.Add(MeshPart.At(dash, new Vector3(-1.7f, 0.01f, z)));
            marks.Add(MeshPart.At(dash, new Vector3(1.7f, 0.01f, z)));
        }
        var lanes = new SceneObject("lane marks");
        lanes.AddComponent<MeshFilter>().Mesh = MeshBuilder.Merge(marks, "lane marks");
        lanes.AddComponent<MeshRenderer>().SharedMaterial = new Material("paint", Rgba.FromHex("#EDEDE6")) { DrawOrder = 1 };
        lanes.Transform.Position = road.Transform.Position;
    }

    /// <summary>
    /// The position is the block's centre, so a block stands on the road when y is half its height:
    /// the yellow one is 1.5 high at y = 0.75.
    /// </summary>
    private static SceneObject AddBlock(string name, Vector3 position, Vector3 size, Vector4 color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(size);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(name, color);
        return o;
    }

    /// <summary>A low-poly car: body in sub-mesh 0, tyres in 1, head lights in 2 (glowing), windows in 3.</summary>
    private static SceneObject AddCar(Vector3 position)
    {
        var body = MeshBuilder.Box(new Vector3(1.8f, 0.6f, 4f));
        var cabin = MeshBuilder.Box(new Vector3(1.5f, 0.55f, 2f));
        var tyre = MeshBuilder.Cylinder(0.38f, 0.3f, 14, Axis.X);
        var lamp = MeshBuilder.Box(new Vector3(0.4f, 0.18f, 0.05f));
        // The car's front is +z: the body ends at z = 2 and the lamps, centred at 2.01, stick out
        // just past it.
        var mesh = MeshBuilder.Merge("car",
            MeshPart.At(body, new Vector3(0f, 0.65f, 0f)),
            MeshPart.At(cabin, new Vector3(0f, 1.22f, -0.2f), subMesh: 3),
            MeshPart.At(tyre, new Vector3(-0.85f, 0.38f, 1.3f), subMesh: 1),
            MeshPart.At(tyre, new Vector3(0.85f, 0.38f, 1.3f), subMesh: 1),
            MeshPart.At(tyre, new Vector3(-0.85f, 0.38f, -1.3f), subMesh: 1),
            MeshPart.At(tyre, new Vector3(0.85f, 0.38f, -1.3f), subMesh: 1),
            MeshPart.At(lamp, new Vector3(-0.6f, 0.75f, 2.01f), subMesh: 2),
            MeshPart.At(lamp, new Vector3(0.6f, 0.75f, 2.01f), subMesh: 2));

        var car = new SceneObject("demo car");
        car.Transform.Position = position;
        car.AddComponent<MeshFilter>().Mesh = mesh;
        var lights = new Material("head lights", Rgba.FromHex("#D9D9C8"));
        lights.EnableKeyword(Material.EmissionKeyword);
        lights.SetColor(Material.EmissionColorProperty, new Vector4(1f, 0.95f, 0.6f, 1f));
        // The order must match the sub-mesh numbers given in the merge above: 0 paint, 1 tyres, 2
        // lamps, 3 windows. Swapping two entries would, for example, make the windows glow.
        car.AddComponent<MeshRenderer>().SharedMaterials = new[]
        {
            new Material("car paint", Rgba.FromHex("#E0B020")),
            new Material("tyres", Rgba.FromHex("#1C1C1C")),
            lights,
            new Material("windows", Rgba.FromHex("#6F8FB0")),
        };
        return car;
    }

    /// <summary>
    /// The colour follows the parity of the cell column plus row: with size 64 and 8 cells a cell
    /// is 8 pixels, so (7, 0) gets a, (8, 0) gets b and (8, 8) gets a again. More cells than pixels
    /// would make the cell size 0 and the division throw.
    /// </summary>
    private static Texture Checker(int size, int cells, Vector4 a, Vector4 b)
    {
        var t = new Texture(size, size, "checker");
        int cell = size / cells;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        t.Filter = TextureFilter.Point;
        return t;
    }

    /// <summary>An arrow pointing up and to the right, on a transparent ground.</summary>
    private static Texture ArrowTexture(int size)
    {
        var t = new Texture(size, size, "arrow");
        var ink = Rgba.FromHex("#E03A8C");
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size, v = 1f - (y + 0.5f) / size; // v up
            bool shaft = MathF.Abs(u - 0.4f) < 0.07f && v > 0.15f && v < 0.7f;
            // The head narrows linearly, from a half width of 0.27 at v = 0.6 to nothing at the
            // tip, v = 0.9. The side bar makes the picture lopsided, so a mirrored or upside-down
            // decal can be told at a glance.
            bool head = v >= 0.6f && v < 0.9f && MathF.Abs(u - 0.4f) < (0.9f - v) * 0.9f;
            bool flag = v > 0.45f && v < 0.58f && u > 0.4f && u < 0.8f; // a bar to the right
            t.SetPixel(x, y, shaft || head || flag ? ink : Rgba.Clear);
        }
        t.Wrap = TextureWrap.Clamp;
        return t;
    }
}

/// <summary>Turns its object about the vertical axis (demo only).</summary>
internal sealed class DemoTurntable : Component
{
    public float DegreesPerSecond { get; set; } = 30f;

    /// <summary>
    /// Scaling by the frame time keeps the turning speed the same at any frame rate.
    /// </summary>
    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * GameTime.Delta, 0f), Space.World);
}

/// <summary>Plays the burst on its object again every period (demo only).</summary>
internal sealed class DemoRepeater : Component
{
    private float _elapsed;
    private ParticleBurst? _burst;

    public float Period { get; set; } = 2f;

    /// <summary>
    /// The burst is looked up once and kept. With none on the object the field stays null, and
    /// OnFrame never plays anything.
    /// </summary>
    protected override void OnFirstFrame() => _burst = GetComponent<ParticleBurst>();

    protected override void OnFrame()
    {
        _elapsed += GameTime.Delta;
        if (_elapsed < Period || _burst == null) return;
        // Resetting to zero drops any overshoot, so the real interval is the period rounded up to
        // a whole frame. The first Play also comes only after a full period.
        _elapsed = 0f;
        _burst.Play();
    }
}
