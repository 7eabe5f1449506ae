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
/// Draws the scene through the main camera: opaque surfaces, then blended ones from far to near,
/// decals, particle bursts and debug lines. Our world is left-handed (+x right, +y up, +z forward)
/// and OpenGL's is right-handed, so the view flips its z axis; with that the picture shows +x on
/// the right, faces keep their winding on screen, and back faces are drawn too.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuCache _cache = new();
    private readonly Shader _shader;
    private RlMaterial _material;
    private readonly RlTexture _white;
    private readonly int _locLightDirection, _locLightColor, _locAmbient, _locEmission, _locViewPosition,
        _locFogColor, _locFogParams, _locUnlit;
    private readonly EngineMesh _cube = MeshBuilder.Cube(1f);
    private readonly EngineMesh _quad = MeshBuilder.Plane(1f, 1f);

    private Blended[] _blended = new Blended[64];
    private float[] _blendedKeys = new float[64];
    private int _blendedCount;
    private Vector3 _emission = new(float.NaN);
    private float _unlit = float.NaN;

    private struct Blended
    {
        public RlMesh Piece;
        public EngineMaterial Material;
        public Matrix4x4 Model;
    }

    public SceneRenderer()
    {
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        if (!Raylib_cs.Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new WindowUnavailableException("the graphics driver refused the scene shader (OpenGL 3.3 is needed)");
        _locLightDirection = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib_cs.Raylib.GetShaderLocation(_shader, "ambientColor");
        _locEmission = Raylib_cs.Raylib.GetShaderLocation(_shader, "emissionColor");
        _locViewPosition = Raylib_cs.Raylib.GetShaderLocation(_shader, "viewPosition");
        _locFogColor = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogParams = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogParams");
        _locUnlit = Raylib_cs.Raylib.GetShaderLocation(_shader, "unlit");
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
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
        Rlgl.DisableBackfaceCulling();

        SetSceneUniforms(camera);
        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);
        var cameraPosition = camera.Transform.Position;

        DrawRenderers(planes, cameraPosition);
        DrawBlended();
        DrawDecals();
        DrawBursts();
        DrawDebugLines();

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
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
        SetVec3(_locLightDirection, direction);
        SetVec3(_locLightColor, color);
        SetVec3(_locAmbient, ambient);
        SetVec3(_locViewPosition, camera.Transform.Position);
        SetVec3(_locFogColor, RenderSettings.FogColor.AsVector3());
        SetVec3(_locFogParams, new Vector3(RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.FogEnabled ? 1f : 0f));
        _emission = new Vector3(float.NaN);
        _unlit = float.NaN;
        SetUnlit(0f);
    }

    private void DrawRenderers(ReadOnlySpan<Plane> planes, Vector3 cameraPosition)
    {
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
            for (int p = 0; p < gpu.Pieces.Length; p++)
            {
                int sub = gpu.SubMeshOf[p];
                if (sub >= materials.Length) continue; // a sub-mesh without a material is not drawn
                var m = materials[sub];
                if (m is not null && m.IsTransparent)
                {
                    AddBlended(gpu.Pieces[p], m, model, Vector3.DistanceSquared(bounds.Center, cameraPosition));
                    continue;
                }
                Bind(m, Vector4.One);
                Raylib_cs.Raylib.DrawMesh(gpu.Pieces[p], _material, model);
            }
        }
    }

    private void AddBlended(RlMesh piece, EngineMaterial material, Matrix4x4 model, float distanceSquared)
    {
        if (_blendedCount == _blended.Length)
        {
            Array.Resize(ref _blended, _blended.Length * 2);
            Array.Resize(ref _blendedKeys, _blendedKeys.Length * 2);
        }
        _blended[_blendedCount] = new Blended { Piece = piece, Material = material, Model = model };
        _blendedKeys[_blendedCount] = -distanceSquared; // far ones first
        _blendedCount++;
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
            Bind(b.Material, Vector4.One);
            Raylib_cs.Raylib.DrawMesh(b.Piece, _material, b.Model);
            b.Material = null!;
        }
        Rlgl.EnableDepthMask();
        Raylib_cs.Raylib.EndBlendMode();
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
            Bind(material, Vector4.One);
            Raylib_cs.Raylib.DrawMesh(quad, _material, Matrix4x4.Transpose(world));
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
        SetUnlit(1f);
        SetEmission(Vector3.Zero);
        var maps = _material.Maps;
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
                Raylib_cs.Raylib.DrawMesh(cube, _material, Matrix4x4.Transpose(world));
            }
        }
        SetUnlit(0f);
        Rlgl.EnableDepthMask();
        Raylib_cs.Raylib.EndBlendMode();
    }

    private static void DrawDebugLines()
    {
        if (!DebugDraw.Enabled) return;
        foreach (var line in DebugDraw.Pending)
            Raylib_cs.Raylib.DrawLine3D(line.From, line.To, ToColor(line.Color));
    }

    private void Bind(EngineMaterial? m, Vector4 tint)
    {
        var maps = _material.Maps;
        maps[0].Texture = m?.MainTexture is { } texture ? _cache.Get(texture) : _white;
        maps[0].Color = ToColor((m?.Color ?? Vector4.One) * tint);
        SetEmission(m is not null && m.EmissionOn ? m.Emission.AsVector3() : Vector3.Zero);
    }

    private void SetEmission(Vector3 value)
    {
        if (value == _emission) return;
        _emission = value;
        SetVec3(_locEmission, value);
    }

    private void SetUnlit(float value)
    {
        if (value == _unlit) return;
        _unlit = value;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locUnlit, value, ShaderUniformDataType.Float);
    }

    private void SetVec3(int location, Vector3 value) =>
        Raylib_cs.Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Vec3);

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
        // The material's maps belong to us, its shader too; unloading the material frees both.
        Raylib_cs.Raylib.UnloadMaterial(_material);
    }
}
