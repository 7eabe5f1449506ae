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
/// picture shows +x on the right and faces keep their winding on screen. The far sides of closed
/// surfaces are skipped; open ones (panels, planes) are drawn from both sides.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuCache _cache = new();
    private readonly SurfaceShader _flat;
    private readonly SurfaceShader _textured;
    private SurfaceShader? _counting;
    private bool _countNext;
    private readonly EngineMesh _cube = MeshBuilder.Cube(1f);
    private readonly EngineMesh _quad = MeshBuilder.Plane(1f, 1f);

    private Drawn[] _opaque = new Drawn[128];
    private double[] _opaqueKeys = new double[128];
    private int _opaqueCount;
    private Drawn[] _blended = new Drawn[64];
    private double[] _blendedKeys = new double[64];
    private int _blendedCount;
    private bool _culling;
    private Matrix4x4 _viewProjection;
    private SurfaceShader? _bound;
    private uint _boundVao;

    private struct Drawn
    {
        public RlMesh Piece;
        public EngineMaterial? Material;
        public Matrix4x4 World;
        public bool Closed;
        /// <summary>Textured or with see-through vertex colours: its pixels may not cover what is behind.</summary>
        public bool Blend;
    }

    /// <summary>One of the surface shaders with its uniform locations and the values set last.</summary>
    private sealed class SurfaceShader
    {
        public readonly Shader Shader;
        public readonly int Mvp, Model, Normal, Color, LightDirection, LightColor, Ambient, Emission, ViewPosition, ViewForward, FogColor, FogParams, Unlit;
        public Vector4 ColorSet;
        public Vector3 EmissionSet;
        public float UnlitSet;

        public SurfaceShader(string fragment)
        {
            Shader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.Vertex, fragment);
            if (!Raylib_cs.Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new WindowUnavailableException("the graphics driver refused the scene shader (OpenGL 3.3 is needed)");
            Mvp = Location("mvp");
            Model = Location("matModel");
            Normal = Location("matNormal");
            Color = Location("colDiffuse");
            LightDirection = Location("lightDirection");
            LightColor = Location("lightColor");
            Ambient = Location("ambientColor");
            Emission = Location("emissionColor");
            ViewPosition = Location("viewPosition");
            ViewForward = Location("viewForward");
            FogColor = Location("fogColor");
            FogParams = Location("fogParams");
            Unlit = Location("unlit");
            int sampler = Location("texture0");
            if (sampler >= 0)
            {
                Rlgl.EnableShader(Shader.Id);
                int unit = 0;
                Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Sampler2D, 1);
                Rlgl.DisableShader();
            }
            Forget();
        }

        private int Location(string name) => Raylib_cs.Raylib.GetShaderLocation(Shader, name);

        /// <summary>Makes the next draw set every cached uniform again.</summary>
        public void Forget()
        {
            ColorSet = new Vector4(float.NaN);
            EmissionSet = new Vector3(float.NaN);
            UnlitSet = float.NaN;
        }

        public void SetVec3(int location, Vector3 value)
        {
            if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
        }

        public void SetColor(Vector4 value)
        {
            if (value == ColorSet || Color < 0) return;
            ColorSet = value;
            Rlgl.SetUniform(Color, &value, (int)ShaderUniformDataType.Vec4, 1);
        }

        public void SetEmission(Vector3 value)
        {
            if (value == EmissionSet) return;
            EmissionSet = value;
            SetVec3(Emission, value);
        }

        public void SetUnlit(float value)
        {
            if (value == UnlitSet || Unlit < 0) return;
            UnlitSet = value;
            Rlgl.SetUniform(Unlit, &value, (int)ShaderUniformDataType.Float, 1);
        }

        public void Dispose() => Raylib_cs.Raylib.UnloadShader(Shader);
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
        var projection = Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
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

    /// <summary>Collects what the camera sees: opaque pieces to draw near to far, blended ones for later.</summary>
    private void CollectRenderers(ReadOnlySpan<Plane> planes, Vector3 cameraPosition)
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
            // The distance to the nearest point of the box: a long piece beside the camera counts as near.
            float distance = Vector3.DistanceSquared(Vector3.Clamp(cameraPosition, bounds.Min, bounds.Max), cameraPosition);
            for (int p = 0; p < gpu.Pieces.Length; p++)
            {
                int sub = gpu.SubMeshOf[p];
                if (sub >= materials.Length) continue; // a sub-mesh without a material is not drawn
                var m = materials[sub];
                var item = new Drawn
                {
                    Piece = gpu.Pieces[p], Material = m, World = world, Closed = gpu.Closed[p],
                    Blend = gpu.SeeThrough[p] || m?.MainTexture is not null,
                };
                if (m is not null && m.IsTransparent)
                    Add(ref _blended, ref _blendedKeys, ref _blendedCount, item,
                        -Vector3.DistanceSquared(bounds.Center, cameraPosition)); // far ones first
                else Add(ref _opaque, ref _opaqueKeys, ref _opaqueCount, item, OpaqueKey(m, distance));
            }
        }
    }

    /// <summary>By draw order, then near to far.</summary>
    private static double OpaqueKey(EngineMaterial? m, float distanceSquared) =>
        Math.Clamp(m?.DrawOrder ?? 0, -1000, 1000) * 1e12 + distanceSquared;

    private static void Add(ref Drawn[] items, ref double[] keys, ref int count, in Drawn item, double key)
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

    /// <summary>By draw order, near to far within one, so the depth test turns away most hidden pixels before they are shaded.</summary>
    /// <param name="counting">Draw every piece with the counting shader, adding up (blending stays on).</param>
    private void DrawOpaque(SurfaceShader? counting = null)
    {
        if (_opaqueCount == 0) return;
        Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
        // Solid surfaces cover what is behind them, so blending them would only cost time;
        // textured ones keep it for the soft edges of their cut-outs.
        bool blending = true;
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var o = ref _opaque[i];
            SetCulling(o.Closed);
            if (counting is not null)
            {
                Use(counting);
                Submit(counting, o.Piece, o.World);
            }
            else
            {
                if (o.Blend != blending)
                {
                    blending = o.Blend;
                    if (blending) Rlgl.EnableColorBlend();
                    else Rlgl.DisableColorBlend();
                }
                DrawPiece(o.Piece, o.Material, o.World);
            }
            o.Material = null;
        }
        if (!blending) Rlgl.EnableColorBlend();
    }

    private void DrawBlended()
    {
        if (_blendedCount == 0) return;
        Array.Sort(_blendedKeys, _blended, 0, _blendedCount);
        for (int i = 0; i < _blendedCount; i++)
        {
            ref var b = ref _blended[i];
            DrawPiece(b.Piece, b.Material, b.World);
            b.Material = null;
        }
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
        var quad = OwnPiece(_quad);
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
            DrawPiece(quad, material, world);
        }
    }

    private void DrawBursts()
    {
        var bursts = RenderRegistry.Bursts;
        if (bursts.Count == 0) return;
        var cube = OwnPiece(_cube);
        bool any = false;
        for (int i = 0; i < bursts.Count; i++)
        {
            var burst = bursts[i];
            if (!burst.IsPlaying) continue;
            var particles = burst.Particles;
            for (int k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                if (!p.Alive) continue;
                if (!any)
                {
                    Use(_flat);
                    _flat.SetUnlit(1f);
                    _flat.SetEmission(Vector3.Zero);
                    any = true;
                }
                _flat.SetColor(burst.ColorOf(p));
                var world = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Position);
                Submit(_flat, cube, world);
            }
        }
        if (any) _flat.SetUnlit(0f);
    }

    private void DrawDebugLines(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        foreach (var line in DebugDraw.Pending)
            Raylib_cs.Raylib.DrawLine3D(line.From, line.To, ToColor(line.Color));
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Draws one piece with a material: the textured shader when it has a texture, else the flat one.</summary>
    private void DrawPiece(RlMesh piece, EngineMaterial? m, in Matrix4x4 world)
    {
        var texture = m?.MainTexture;
        var s = texture is not null ? _textured : _flat;
        Use(s);
        if (texture is not null)
        {
            // Bound every time: uploading a texture or changing its filter leaves no texture bound.
            uint id = _cache.Get(texture).Id;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(id);
        }
        s.SetColor(m?.Color ?? Vector4.One);
        s.SetEmission(m is not null && m.EmissionOn ? m.Emission.AsVector3() : Vector3.Zero);
        Submit(s, piece, world);
    }

    /// <summary>The drawn copy of one of the renderer's own meshes; its first upload unbinds the vertex array in use.</summary>
    private RlMesh OwnPiece(EngineMesh mesh)
    {
        var piece = _cache.Get(mesh).Pieces[0];
        _boundVao = uint.MaxValue;
        return piece;
    }

    private void Use(SurfaceShader s)
    {
        if (ReferenceEquals(s, _bound)) return;
        Rlgl.EnableShader(s.Shader.Id);
        _bound = s;
    }

    /// <summary>Sets the piece's matrices on the bound shader and draws its triangles.</summary>
    private void Submit(SurfaceShader s, RlMesh piece, in Matrix4x4 world)
    {
        // The shaders take column-vector matrices: the transposes of ours.
        Rlgl.SetUniformMatrix(s.Mvp, Matrix4x4.Transpose(world * _viewProjection));
        Rlgl.SetUniformMatrix(s.Model, Matrix4x4.Transpose(world));
        // The inverse transpose keeps normals at right angles under uneven scaling.
        Rlgl.SetUniformMatrix(s.Normal, Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Transpose(world));
        if (piece.VaoId != _boundVao)
        {
            Rlgl.EnableVertexArray(piece.VaoId);
            _boundVao = piece.VaoId;
        }
        Rlgl.DrawVertexArrayElements(0, piece.TriangleCount * 3, null);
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
