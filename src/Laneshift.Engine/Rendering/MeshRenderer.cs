using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object, sub-mesh i with material i.
/// <see cref="SharedMaterials"/> are the materials as given (often shared with other renderers);
/// the first read of <see cref="Materials"/> gives this renderer copies of its own, which it then
/// draws with, so changes to them stay with this renderer.
/// </summary>
public sealed class MeshRenderer : Component, ISlotted
{
    private Material[] _materials = Array.Empty<Material>();
    private bool _ownCopies;
    private MeshFilter? _filter;

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>The materials drawn, as given; setting them drops any own copies made before.</summary>
    public Material[] SharedMaterials
    {
        get => _materials;
        set
        {
            _materials = value is null ? Array.Empty<Material>() : (Material[])value.Clone();
            _ownCopies = false;
        }
    }

    /// <summary>This renderer's own copies of its materials, made on the first read and kept after.</summary>
    public Material[] Materials
    {
        get
        {
            if (!_ownCopies)
            {
                var copies = new Material[_materials.Length];
                for (int i = 0; i < copies.Length; i++) copies[i] = _materials[i]?.Clone()!;
                _materials = copies;
                _ownCopies = true;
            }
            return _materials;
        }
        set
        {
            _materials = value is null ? Array.Empty<Material>() : (Material[])value.Clone();
            _ownCopies = true;
        }
    }

    /// <summary>Material 0 as given (null when there is none).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetFirst(value, own: false);
    }

    /// <summary>This renderer's own copy of material 0 (made on first read, as <see cref="Materials"/>).</summary>
    public Material? Material
    {
        get
        {
            var own = Materials;
            return own.Length > 0 ? own[0] : null;
        }
        set => SetFirst(value, own: true);
    }

    /// <summary>Whether <see cref="Materials"/> has already made this renderer's own copies.</summary>
    public bool HasOwnMaterials => _ownCopies;

    private void SetFirst(Material? value, bool own)
    {
        if (value is null)
        {
            if (_materials.Length > 0) { var rest = (Material[])_materials.Clone(); rest[0] = null!; _materials = rest; }
            return;
        }
        var next = _materials.Length > 0 ? (Material[])_materials.Clone() : new Material[1];
        next[0] = value;
        _materials = next;
        _ownCopies = own;
    }

    /// <summary>The filter on the same object, found when either of them is enabled.</summary>
    public MeshFilter? Filter => _filter;

    public Mesh? Mesh => _filter != null ? _filter.Mesh : null;

    /// <summary>The box around the drawn mesh in world space (a zero box at the object when there is no mesh).</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            var world = Transform.LocalToWorld;
            if (mesh is null) return new Bounds(world.Translation, Vector3.Zero);
            return mesh.Bounds.Transformed(world);
        }
    }

    internal void FindFilter() => _filter = GetComponent<MeshFilter>();

    protected override void OnEnabled()
    {
        FindFilter();
        RenderRegistry.LiveRenderers.Add(this);
    }

    protected override void OnDisabled() => RenderRegistry.LiveRenderers.Remove(this);
}
