using System.Numerics;
using System.Runtime.InteropServices;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Laneshift.Engine.Rendering.Material;
using EngineMesh = Laneshift.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Laneshift.Engine.Raylib.Drawing;

/// <summary>The passes of a frame: collecting what the camera sees, then opaque, blended, decal, burst and debug-line drawing.</summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Collects what the camera sees: opaque pieces to draw near to far (the copies of one piece
    /// with one instancing material together, where the nearest of them goes), blended ones for later.
    /// </summary>
    private void CollectRenderers(ReadOnlySpan<Plane> planes, Vector3 cameraPosition)
    {
        _opaqueCount = 0;
        _blendedCount = 0;
        _groups.Clear();
        _groupCount = 0;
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
                bool transparent = m is not null && m.IsTransparent;
                var piece = gpu.Pieces[p];
                var item = new Drawn
                {
                    Piece = piece, Material = m, World = world,
                    Indices = transparent ? gpu.OnceCounts[p] : piece.TriangleCount * 3,
                    Blend = gpu.SeeThrough[p] || m?.MainTexture is not null,
                };
                if (transparent)
                    Add(ref _blended, ref _blendedKeys, ref _blendedCount, item,
                        -Vector3.DistanceSquared(bounds.Center, cameraPosition)); // far ones first
                else
                {
                    double rank = OpaqueKey(m, distance);
                    item.Group = m is { EnableInstancing: true } ? GroupOf(piece.VaoId, m, rank) : NewGroup(rank);
                    Add(ref _opaque, ref _opaqueKeys, ref _opaqueCount, item, rank);
                }
            }
        }
        for (int i = 0; i < _opaqueCount; i++)
        {
            int group = _opaque[i].Group;
            _opaqueKeys[i] = _opaqueKeys[i] with { GroupRank = _groupRanks[group], Group = group };
        }
    }

    /// <summary>The group of the solid pieces drawing <paramref name="vao"/> with <paramref name="m"/>; keeps the group's lowest rank.</summary>
    private int GroupOf(uint vao, EngineMaterial m, double rank)
    {
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_groups, (vao, m), out bool exists);
        if (!exists) slot = NewGroup(rank);
        else if (rank < _groupRanks[slot]) _groupRanks[slot] = rank;
        return slot;
    }

    /// <summary>A group of its own for a piece drawn at <paramref name="rank"/>.</summary>
    private int NewGroup(double rank)
    {
        if (_groupCount == _groupRanks.Length) Array.Resize(ref _groupRanks, _groupCount * 2);
        _groupRanks[_groupCount] = rank;
        return _groupCount++;
    }

    /// <summary>By draw order, then near to far.</summary>
    private static double OpaqueKey(EngineMaterial? m, float distanceSquared) =>
        Math.Clamp(m?.DrawOrder ?? 0, -1000, 1000) * 1e12 + distanceSquared;

    private static void Add(ref Drawn[] items, ref DrawKey[] keys, ref int count, in Drawn item, double rank)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref keys, keys.Length * 2);
        }
        items[count] = item;
        keys[count] = new DrawKey(rank, 0, rank, count);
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
        SetCulling(true);
        for (int i = 0; i < _opaqueCount;)
        {
            ref var o = ref _opaque[i];
            // The copies of one piece with one material in one draw, as many as the shaders take.
            int end = i + 1;
            while (end < _opaqueCount && end - i < Shaders.MaxInstances && _opaque[end].Group == o.Group) end++;
            int copies = end - i;
            for (int k = 0; k < copies; k++) SetMatrices(k, _opaque[i + k].World);
            if (counting is not null)
            {
                Use(counting);
                Submit(counting, o.Piece, o.Indices, copies);
            }
            else
            {
                if (o.Blend != blending)
                {
                    blending = o.Blend;
                    if (blending) Rlgl.EnableColorBlend();
                    else Rlgl.DisableColorBlend();
                }
                DrawPiece(o.Piece, o.Indices, o.Material, copies);
            }
            for (int k = i; k < end; k++) _opaque[k].Material = null;
            i = end;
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
            SetMatrices(0, b.World);
            DrawPiece(b.Piece, b.Indices, b.Material, 1);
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
        var (quad, quadOnce) = OwnPiece(_quad);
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
            SetMatrices(0, world);
            DrawPiece(quad, quadOnce, material, 1);
        }
    }

    private void DrawBursts()
    {
        var bursts = RenderRegistry.Bursts;
        if (bursts.Count == 0) return;
        var (cube, cubeOnce) = OwnPiece(_cube);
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
                SetMatrices(0, world);
                Submit(_flat, cube, cubeOnce, 1);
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
        var lines = DebugDraw.Pending;
        for (int i = 0; i < lines.Count; i++)
            Raylib_cs.Raylib.DrawLine3D(lines[i].From, lines[i].To, ToColor(lines[i].Color));
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Draws the first <paramref name="indices"/> indices of a piece with a material, in as many
    /// copies as matrices were set: the textured shader when it has a texture, else the flat one.
    /// </summary>
    private void DrawPiece(RlMesh piece, int indices, EngineMaterial? m, int copies)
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
        Submit(s, piece, indices, copies);
    }

    /// <summary>The drawn copy of one of the renderer's own meshes, with its triangles' index count; its first upload unbinds the vertex array in use.</summary>
    private (RlMesh Piece, int OnceCount) OwnPiece(EngineMesh mesh)
    {
        var gpu = _cache.Get(mesh);
        _boundVao = uint.MaxValue;
        return (gpu.Pieces[0], gpu.OnceCounts[0]);
    }

    private void Use(SurfaceShader s)
    {
        if (ReferenceEquals(s, _bound)) return;
        Rlgl.EnableShader(s.Shader.Id);
        _bound = s;
    }

    /// <summary>Sets the matrices of copy <paramref name="copy"/> of the next draw.</summary>
    private void SetMatrices(int copy, in Matrix4x4 world)
    {
        // The shaders take column-vector matrices: the transposes of ours.
        _mvps[copy] = Matrix4x4.Transpose(world * _viewProjection);
        _models[copy] = Matrix4x4.Transpose(world);
        // The inverse transpose keeps normals at right angles under uneven scaling.
        _normals[copy] = Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Transpose(world);
    }

    /// <summary>Gives the bound shader the matrices of the first <paramref name="copies"/> copies and draws the triangles of the piece's first <paramref name="indices"/> indices in each.</summary>
    private void Submit(SurfaceShader s, RlMesh piece, int indices, int copies)
    {
        fixed (Matrix4x4* mvps = _mvps, models = _models, normals = _normals)
        {
            Rlgl.SetUniformMatrices(s.Mvp, mvps, copies);
            Rlgl.SetUniformMatrices(s.Model, models, copies);
            Rlgl.SetUniformMatrices(s.Normal, normals, copies);
        }
        if (piece.VaoId != _boundVao)
        {
            Rlgl.EnableVertexArray(piece.VaoId);
            _boundVao = piece.VaoId;
        }
        if (copies == 1) Rlgl.DrawVertexArrayElements(0, indices, null);
        else Rlgl.DrawVertexArrayElementsInstanced(0, indices, null, copies);
    }
}
