using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Laneshift.Engine.Rendering.Material;
using EngineMesh = Laneshift.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Laneshift.Engine.Raylib.Drawing;

/// <summary>
/// Draws the scene through the main camera: opaque surfaces from near to far, then blended ones
/// from far to near, decals, particle bursts and debug lines. Our world is left-handed (+x right,
/// +y up, +z forward) and OpenGL's is right-handed, so the view flips its z axis; with that the
/// picture shows +x on the right and faces keep their winding on screen. The far sides of closed
/// surfaces are skipped; open ones (panels, planes) are drawn from both sides.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuCache _cache = new();
    private readonly SurfaceShader _flat;
    private readonly SurfaceShader _textured;
    private readonly RlTexture _white;
    private readonly EngineMesh _cube = MeshBuilder.Cube(1f);
    private readonly EngineMesh _quad = MeshBuilder.Plane(1f, 1f);

    private Drawn[] _opaque = new Drawn[128];
    private float[] _opaqueKeys = new float[128];
    private int _opaqueCount;
    private Drawn[] _blended = new Drawn[64];
    private float[] _blendedKeys = new float[64];
    private int _blendedCount;
    private bool _culling;

    private struct Drawn
    {
        public RlMesh Piece;
        public EngineMaterial? Material;
        public Matrix4x4 Model;
        public bool Closed;
    }

    /// <summary>One of the surface shaders with its material and the uniforms set last.</summary>
    private sealed class SurfaceShader
    {
        public readonly Shader Shader;
        public RlMaterial Material;
        public readonly int LightDirection, LightColor, Ambient, Emission, ViewPosition, ViewForward, FogColor, FogParams, Unlit;
        public Vector3 EmissionSet = new(float.NaN);
        public float UnlitSet = float.NaN;

        public SurfaceShader(string fragment)
        {
            Shader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.Vertex, fragment);
            if (!Raylib_cs.Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new WindowUnavailableException("the graphics driver refused the scene shader (OpenGL 3.3 is needed)");
            LightDirection = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightDirection");
            LightColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightColor");
            Ambient = Raylib_cs.Raylib.GetShaderLocation(Shader, "ambientColor");
            Emission = Raylib_cs.Raylib.GetShaderLocation(Shader, "emissionColor");
            ViewPosition = Raylib_cs.Raylib.GetShaderLocation(Shader, "viewPosition");
            ViewForward = Raylib_cs.Raylib.GetShaderLocation(Shader, "viewForward");
            FogColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "fogColor");
            FogParams = Raylib_cs.Raylib.GetShaderLocation(Shader, "fogParams");
            Unlit = Raylib_cs.Raylib.GetShaderLocation(Shader, "unlit");
            Material = Raylib_cs.Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetVec3(int location, Vector3 value) =>
            Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);

        public void SetEmission(Vector3 value)
        {
            if (value == EmissionSet) return;
            EmissionSet = value;
            SetVec3(Emission, value);
        }

        public void SetUnlit(float value)
        {
            if (value == UnlitSet) return;
            UnlitSet = value;
            Raylib_cs.Raylib.SetShaderValue(Shader, Unlit, value, ShaderUniformDataType.Float);
        }

        public void Dispose() =>
            // The material's maps belong to us, its shader too; unloading the material frees both.
            Raylib_cs.Raylib.UnloadMaterial(Material);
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
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public GpuCache Cache => _cache;

    /// <summary>Renderers drawn in the last frame (after the view-volume test).</summary>
    public int DrawnRenderers { get; private set; }

    public void Draw(int width, int height)
    {
        var camera = Camera.Main;
        Raylib_cs.Raylib.ClearBackground(ToColor(camera != null ? camera.ResolvedClearColor : RenderSettings.BackgroundColor));
        DrawnRenderers = 0;
        if (camera == null)
        {
            _cache.EndFrame();
            return;
        }

        float aspect = width / (float)Math.Max(1, height);
        var view = camera.WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // Our front faces wind the other way round from OpenGL's once the view flips z.
        Rlgl.SetCullFace(0);
        Rlgl.DisableBackfaceCulling();
        _culling = false;

        SetSceneUniforms(camera);
        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);
        var cameraPosition = camera.Transform.Position;

        DrawRenderers(planes, cameraPosition);
        DrawOpaque();
        SetCulling(false);
        DrawBlended();
        DrawDecals();
        DrawBursts();
        DrawDebugLines();

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        _cache.EndFrame();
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
    }

    private static void SetSceneUniforms(SurfaceShader s, Vector3 direction, Vector3 color, Vector3 ambient,
        Vector3 position, Vector3 forward, Vector3 fog)
    {
        s.SetVec3(s.LightDirection, direction);
        s.SetVec3(s.LightColor, color);
        s.SetVec3(s.Ambient, ambient);
        s.SetVec3(s.ViewPosition, position);
        s.SetVec3(s.ViewForward, forward);
        s.SetVec3(s.FogColor, RenderSettings.FogColor.AsVector3());
        s.SetVec3(s.FogParams, fog);
        s.EmissionSet = new Vector3(float.NaN);
        s.UnlitSet = float.NaN;
        s.SetUnlit(0f);
    }

    /// <summary>Collects what the camera sees: opaque pieces to draw near to far, blended ones for later.</summary>
    private void DrawRenderers(ReadOnlySpan<Plane> planes, Vector3 cameraPosition)
    {
        _opaqueCount = 0;
        _blendedCount = 0;
        var renderers = RenderRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            var materials = r.SharedMaterials;
            if (materials.Length == 0) continue;
            var world = r.Transform.LocalToWorld;
            var bounds = mesh.Bounds.Transformed(world);
            if (!Camera.IsVisible(planes, bounds)) continue;
            var gpu = _cache.Get(mesh);
            if (gpu.Broken) continue;
            DrawnRenderers++;
            var model = Matrix4x4.Transpose(world);
            // The distance to the nearest point of the box: a long piece beside the camera counts as near.
            float distance = Vector3.DistanceSquared(Vector3.Clamp(cameraPosition, bounds.Min, bounds.Max), cameraPosition);
            for (int p = 0; p < gpu.Pieces.Length; p++)
            {
                int sub = gpu.SubMeshOf[p];
                if (sub >= materials.Length) continue; // a sub-mesh without a material is not drawn
                var m = materials[sub];
                var item = new Drawn { Piece = gpu.Pieces[p], Material = m, Model = model, Closed = gpu.Closed[p] };
                if (m is not null && m.IsTransparent)
                    Add(ref _blended, ref _blendedKeys, ref _blendedCount, item,
                        -Vector3.DistanceSquared(bounds.Center, cameraPosition)); // far ones first
                else Add(ref _opaque, ref _opaqueKeys, ref _opaqueCount, item, distance);
            }
        }
    }

    private static void Add(ref Drawn[] items, ref float[] keys, ref int count, in Drawn item, float key)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref keys, keys.Length * 2);
        }
        items[count] = item;
        keys[count] = key;
        count++;
    }

    /// <summary>Near to far, so the depth test turns away most hidden pixels before they are shaded.</summary>
    private void DrawOpaque()
    {
        if (_opaqueCount == 0) return;
        Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var o = ref _opaque[i];
            SetCulling(o.Closed);
            Raylib_cs.Raylib.DrawMesh(o.Piece, Bind(o.Material), o.Model);
            o.Material = null;
        }
    }

    private void DrawBlended()
    {
        if (_blendedCount == 0) return;
        Array.Sort(_blendedKeys, _blended, 0, _blendedCount);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _blendedCount; i++)
        {
            ref var b = ref _blended[i];
            Raylib_cs.Raylib.DrawMesh(b.Piece, Bind(b.Material), b.Model);
            b.Material = null;
        }
        Rlgl.EnableDepthMask();
        Raylib_cs.Raylib.EndBlendMode();
    }

    private void SetCulling(bool on)
    {
        if (on == _culling) return;
        _culling = on;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    private void DrawDecals()
    {
        var decals = RenderRegistry.Decals;
        if (decals.Count == 0) return;
        var quad = _cache.Get(_quad).Pieces[0];
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < decals.Count; i++)
        {
            var d = decals[i];
            if (d.Material is not { } material) continue;
            d.GetPatch(out var center, out var halfRight, out var halfUp, out var normal);
            var right = halfRight * 2f;
            var up = halfUp * 2f;
            // The unit quad lies in x-z facing +y: x becomes the picture's right, z its top.
            var world = new Matrix4x4(
                right.X, right.Y, right.Z, 0f,
                normal.X, normal.Y, normal.Z, 0f,
                up.X, up.Y, up.Z, 0f,
                center.X, center.Y, center.Z, 1f);
            Raylib_cs.Raylib.DrawMesh(quad, Bind(material), Matrix4x4.Transpose(world));
        }
        Rlgl.EnableDepthMask();
        Raylib_cs.Raylib.EndBlendMode();
    }

    private void DrawBursts()
    {
        var bursts = RenderRegistry.Bursts;
        if (bursts.Count == 0) return;
        var cube = _cache.Get(_cube).Pieces[0];
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        _flat.SetUnlit(1f);
        _flat.SetEmission(Vector3.Zero);
        var maps = _flat.Material.Maps;
        maps[0].Texture = _white;
        for (int i = 0; i < bursts.Count; i++)
        {
            var burst = bursts[i];
            if (!burst.IsPlaying) continue;
            var particles = burst.Particles;
            for (int k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                if (!p.Alive) continue;
                maps[0].Color = ToColor(burst.ColorOf(p));
                var world = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Position);
                Raylib_cs.Raylib.DrawMesh(cube, _flat.Material, Matrix4x4.Transpose(world));
            }
        }
        _flat.SetUnlit(0f);
        Rlgl.EnableDepthMask();
        Raylib_cs.Raylib.EndBlendMode();
    }

    private static void DrawDebugLines()
    {
        if (!DebugDraw.Enabled) return;
        foreach (var line in DebugDraw.Pending)
            Raylib_cs.Raylib.DrawLine3D(line.From, line.To, ToColor(line.Color));
    }

    /// <summary>Sets up the shader a material draws with (the textured one only when it has a texture) and gives its material.</summary>
    private RlMaterial Bind(EngineMaterial? m)
    {
        var texture = m?.MainTexture;
        var s = texture is not null ? _textured : _flat;
        var maps = s.Material.Maps;
        maps[0].Texture = texture is not null ? _cache.Get(texture) : _white;
        maps[0].Color = ToColor(m?.Color ?? Vector4.One);
        s.SetEmission(m is not null && m.EmissionOn ? m.Emission.AsVector3() : Vector3.Zero);
        return s.Material;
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
    }
}
