using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Laneshift.Engine.Rendering.Material;
using EngineMesh = Laneshift.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Laneshift.Engine.Raylib.Drawing;

/// <summary>
/// Draws the scene through the main camera: opaque surfaces from near to far, then blended ones
/// from far to near, decals, particle bursts and debug lines. Our world is left-handed (+x right,
/// +y up, +z forward) and OpenGL's is right-handed, so the view flips its z axis; with that the
/// picture shows +x on the right and faces keep their winding on screen. Solid surfaces are drawn
/// with their far sides skipped, open ones (panels, planes) through a second copy wound the other
/// way; see-through ones show both sides of every face.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly GpuCache _cache = new();
    private readonly SurfaceShader _flat;
    private readonly SurfaceShader _textured;
    private SurfaceShader? _counting;
    private bool _countNext;
    private readonly EngineMesh _cube = MeshBuilder.Cube(1f);
    private readonly EngineMesh _quad = MeshBuilder.Plane(1f, 1f);

    private Drawn[] _opaque = new Drawn[128];
    private DrawKey[] _opaqueKeys = new DrawKey[128];
    private int _opaqueCount;
    private Drawn[] _blended = new Drawn[64];
    private DrawKey[] _blendedKeys = new DrawKey[64];
    private int _blendedCount;
    private bool _culling;
    private Matrix4x4 _viewProjection;
    private SurfaceShader? _bound;
    private uint _boundVao;

    /// <summary>The solid pieces that draw one uploaded piece with one instancing material: each such set is drawn together.</summary>
    private readonly Dictionary<(uint Vao, EngineMaterial Material), int> _groups = new();
    /// <summary>Each group's place in the drawing: the lowest rank of its pieces.</summary>
    private double[] _groupRanks = new double[128];
    private int _groupCount;
    // The matrices of the copies one draw shows, in the shaders' column layout.
    private readonly Matrix4x4[] _mvps = new Matrix4x4[Shaders.MaxInstances];
    private readonly Matrix4x4[] _models = new Matrix4x4[Shaders.MaxInstances];
    private readonly Matrix4x4[] _normals = new Matrix4x4[Shaders.MaxInstances];

    /// <summary>
    /// Where a piece goes in its pass: by the rank of its group, the pieces of one group together
    /// by their own rank, and pieces of equal rank in the order they were found in (a mesh's
    /// sub-meshes in turn).
    /// </summary>
    private readonly record struct DrawKey(double GroupRank, int Group, double Rank, int Sequence) : IComparable<DrawKey>
    {
        public int CompareTo(DrawKey other)
        {
            int c = GroupRank.CompareTo(other.GroupRank);
            if (c == 0) c = Group.CompareTo(other.Group);
            if (c == 0) c = Rank.CompareTo(other.Rank);
            return c != 0 ? c : Sequence.CompareTo(other.Sequence);
        }
    }

    private struct Drawn
    {
        public RlMesh Piece;
        public EngineMaterial? Material;
        public Matrix4x4 World;
        /// <summary>How many of the piece's indices to draw: all of them with far sides skipped, or each triangle once.</summary>
        public int Indices;
        /// <summary>Textured or with see-through vertex colours: its pixels may not cover what is behind.</summary>
        public bool Blend;
        /// <summary>Solid pieces: the group of those with the same piece and material.</summary>
        public int Group;
    }

    public SceneRenderer()
    {
        _flat = new SurfaceShader(Shaders.Fragment);
        try
        {
            _textured = new SurfaceShader(Shaders.FragmentTextured);
        }
        catch
        {
            _flat.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Makes the next frame count the pixels its solid surfaces shade instead of drawing them;
    /// that frame shows the count (one step of red a shaded pixel) rather than the scene.
    /// </summary>
    public void CountShadingNextFrame()
    {
        _countNext = true;
        LastShadingCount = null;
    }

    /// <summary>The last count asked for by <see cref="CountShadingNextFrame"/>.</summary>
    public ShadingCount? LastShadingCount { get; private set; }

    public void Draw(int width, int height)
    {
        var camera = Camera.Main;
        Raylib_cs.Raylib.ClearBackground(ToColor(camera != null ? camera.ResolvedClearColor : RenderSettings.BackgroundColor));
        if (camera == null)
        {
            _cache.EndFrame();
            return;
        }

        float aspect = width / (float)Math.Max(1, height);
        var view = camera.WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
        var projection = Perspective(camera.VerticalFieldOfViewAt(aspect), aspect, camera.NearClip, camera.FarClip);
        _viewProjection = view * Matrix4x4.Transpose(projection);

        // Whatever the window library has batched goes first; from here on we talk to the GPU
        // directly, keeping one shader bound across draws rather than rebinding it for each.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        // Our front faces wind the other way round from OpenGL's once the view flips z.
        Rlgl.SetCullFace(0);
        Rlgl.DisableBackfaceCulling();
        _culling = false;
        _bound = null;
        _boundVao = uint.MaxValue;

        SetSceneUniforms(camera);
        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);
        var cameraPosition = camera.Transform.Position;

        CollectRenderers(planes, cameraPosition);
        if (_countNext)
        {
            _countNext = false;
            CountShading();
        }
        else DrawScene();

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();

        if (DebugDraw.Enabled) DrawDebugLines(view, projection);

        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _cache.EndFrame();
    }

    private void DrawScene()
    {
        DrawOpaque();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Alpha);
        SetCulling(false);
        Rlgl.DisableDepthMask();
        DrawBlended();
        DrawDecals();
        DrawBursts();
        Rlgl.EnableDepthMask();
        Raylib_cs.Raylib.EndBlendMode();
    }

    /// <summary>Draws the solid surfaces in their order, each shaded pixel adding one step of red, and reads the sum back.</summary>
    private void CountShading()
    {
        _counting ??= new SurfaceShader(Shaders.FragmentCounting);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
        DrawOpaque(_counting);
        Raylib_cs.Raylib.EndBlendMode();

        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var pixels = (byte*)image.Data;
            long shaded = 0, covered = 0, count = (long)image.Width * image.Height;
            for (long i = 0; i < count; i++)
            {
                byte red = pixels[i * 4];
                shaded += red;
                if (red > 0) covered++;
            }
            LastShadingCount = new ShadingCount(shaded, covered, count);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private void SetSceneUniforms(Camera camera)
    {
        var light = DirectionalLight.Main;
        Vector3 direction, color, ambient;
        if (light != null)
        {
            direction = Vector3.Normalize(light.Direction);
            color = light.Color.AsVector3() * light.Intensity;
            ambient = light.Ambient.AsVector3();
        }
        else
        {
            // No light in the scene: a soft default from above so shapes still read.
            direction = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            color = new Vector3(0.6f);
            ambient = new Vector3(0.55f);
        }
        var forward = camera.Transform.Forward;
        var fog = new Vector3(RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.FogEnabled ? 1f : 0f);
        SetSceneUniforms(_flat, direction, color, ambient, camera.Transform.Position, forward, fog);
        SetSceneUniforms(_textured, direction, color, ambient, camera.Transform.Position, forward, fog);
        Rlgl.DisableShader();
    }

    private static void SetSceneUniforms(SurfaceShader s, Vector3 direction, Vector3 color, Vector3 ambient,
        Vector3 position, Vector3 forward, Vector3 fog)
    {
        Rlgl.EnableShader(s.Shader.Id);
        s.SetVec3(s.LightDirection, direction);
        s.SetVec3(s.LightColor, color);
        s.SetVec3(s.Ambient, ambient);
        s.SetVec3(s.ViewPosition, position);
        s.SetVec3(s.ViewForward, forward);
        s.SetVec3(s.FogColor, RenderSettings.FogColor.AsVector3());
        s.SetVec3(s.FogParams, fog);
        s.Forget();
        s.SetUnlit(0f);
    }

    /// <summary>An OpenGL perspective projection in the window library's matrix layout.</summary>
    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 0.01f, 179.9f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), 2f * far * near / (near - far),
            0f, 0f, -1f, 0f);
    }

    internal static Color ToColor(Vector4 c) =>
        new(Rendering.Texture.ToByte(c.X), Rendering.Texture.ToByte(c.Y), Rendering.Texture.ToByte(c.Z), Rendering.Texture.ToByte(c.W));

    public void Dispose()
    {
        _cache.Dispose();
        _flat.Dispose();
        _textured.Dispose();
        _counting?.Dispose();
    }
}
