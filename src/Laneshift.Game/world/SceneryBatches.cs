using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.World;

/// <summary>
/// Static scenery of a road piece merged into one mesh for each side of the road and each
/// <see cref="Length"/> units of the piece, every batch a child of the piece, so the window draws
/// little, culls each stretch on its own, and the batches travel and (de)activate with the piece.
/// The city builds its buildings into them; the themed runs merge what they scattered.
/// </summary>
public static class SceneryBatches
{
    public const float Length = 80f;

    /// <summary>The stretches of a piece <paramref name="pieceLength"/> long whose pivot is in its middle, rear first (piece space).</summary>
    public static List<(float From, float To)> Stretches(float pieceLength)
    {
        var list = new List<(float, float)>();
        float half = pieceLength * 0.5f;
        for (float from = -half; from < half - 1f; from += Length) list.Add((from, MathF.Min(from + Length, half)));
        return list;
    }

    /// <summary>
    /// Merges <paramref name="parts"/> (piece space) into children of <paramref name="piece"/> named
    /// "<paramref name="name"/> Left" and "... Right", one per stretch and side, in stretch order:
    /// a part goes to the stretch its origin's z lies in and to the side its x is on. Each batch
    /// keeps the parts in the order given, so what is meant to be drawn first still is.
    /// </summary>
    public static void Add(SceneObject piece, string name, string meshName, IReadOnlyList<MeshPart> parts, float pieceLength,
        params Material[] materials) => Add(piece, name, meshName, parts, pieceLength, bySide: true, materials);

    /// <summary>As above; without <paramref name="bySide"/> both sides share one batch named <paramref name="name"/>.</summary>
    private static void Add(SceneObject piece, string name, string meshName, IReadOnlyList<MeshPart> parts, float pieceLength,
        bool bySide, Material[] materials)
    {
        var stretches = Stretches(pieceLength);
        var groups = new List<MeshPart>[stretches.Count * 2];
        float rear = -pieceLength * 0.5f;
        foreach (var part in parts)
        {
            var at = part.Transform.Translation;
            int stretch = Math.Clamp((int)MathF.Floor((at.Z - rear) / Length), 0, stretches.Count - 1);
            int slot = stretch * 2 + (bySide && at.X >= 0f ? 1 : 0);
            (groups[slot] ??= new List<MeshPart>()).Add(part);
        }
        for (int slot = 0; slot < groups.Length; slot++)
        {
            if (groups[slot] is not { } group) continue;
            bool left = slot % 2 == 0;
            var batch = new SceneObject(bySide ? name + (left ? " Left" : " Right") : name, piece.Transform);
            var used = Used(group, materials);
            batch.AddComponent<MeshFilter>().Mesh = MeshBuilder.Merge(group, bySide ? meshName + (left ? " left" : " right") : meshName);
            batch.AddComponent<MeshRenderer>().SharedMaterials = used;
        }
    }

    /// <summary>Only the materials a batch's parts draw with, in their order; the parts' sub-meshes renumbered to match.</summary>
    private static Material[] Used(List<MeshPart> group, Material[] materials)
    {
        var map = new int[materials.Length];
        Array.Fill(map, -1);
        foreach (var part in group) map[part.SubMesh] = 0;
        var used = new List<Material>();
        for (int m = 0; m < materials.Length; m++)
            if (map[m] == 0)
            {
                map[m] = used.Count;
                used.Add(materials[m]);
            }
        for (int i = 0; i < group.Count; i++) group[i] = group[i] with { SubMesh = map[group[i].SubMesh] };
        return used.ToArray();
    }

    /// <summary>
    /// Takes the props standing on <paramref name="ground"/> (its children with a mesh and no
    /// children of their own) into batches on <paramref name="piece"/>; each prop stays where it is,
    /// with its renderer switched off. Props that move or turn to the camera stay as they are.
    /// </summary>
    public static void MergeProps(SceneObject piece, SceneObject ground, float pieceLength)
    {
        var props = new List<SceneObject>();
        for (int i = 0; i < ground.Transform.ChildCount; i++) props.Add(ground.Transform.GetChild(i).SceneObject);
        Merge(piece, props, "Props", "props", pieceLength, bySide: true, foldColours: false);
    }

    /// <summary>
    /// Takes everything a piece no longer than one stretch shows (walls, road and scenery alike; the
    /// objects stay, with their renderers switched off) into one batch of few draws: every flat,
    /// plain colour becomes a vertex colour of one material a draw order (and way of instancing), and the parts go in
    /// backwards, so lane paint comes before the asphalt under it.
    /// </summary>
    public static void MergeWhole(SceneObject piece, float pieceLength)
    {
        var shown = new List<SceneObject>();
        foreach (var renderer in piece.GetComponentsInChildren<MeshRenderer>()) shown.Add(renderer.SceneObject);
        shown.Reverse();
        Merge(piece, shown, "Batch", piece.Name + " batch", pieceLength, bySide: false, foldColours: true);
    }

    private static void Merge(SceneObject piece, List<SceneObject> sources, string name, string meshName, float pieceLength,
        bool bySide, bool foldColours)
    {
        var parts = new List<MeshPart>();
        var materials = new List<Material>();
        // The white material that plain colours fold into, one for each draw order and way of instancing.
        var plain = new Dictionary<(int Order, bool Instancing), Material>();
        Matrix4x4.Invert(piece.Transform.LocalToWorld, out var toPiece);
        foreach (var source in sources)
        {
            var renderer = source.GetComponent<MeshRenderer>();
            var mesh = source.GetComponent<MeshFilter>()?.Mesh;
            if (renderer == null || !renderer.Enabled || mesh is null || Moves(source)) continue;
            if (!foldColours && source.Transform.ChildCount > 0) continue;
            var place = source.Transform.LocalToWorld * toPiece;
            var own = renderer.SharedMaterials;
            for (int s = 0; s < mesh.SubMeshCount && s < own.Length; s++)
            {
                if (own[s] is not { } material) continue;
                Vector4? tint = null;
                if (foldColours && Plain(material))
                {
                    tint = material.Color;
                    var kind = (material.DrawOrder, material.EnableInstancing);
                    if (!plain.TryGetValue(kind, out var white))
                        plain[kind] = white = new Material("vertex colours " + kind.DrawOrder, Vector4.One)
                        {
                            DrawOrder = kind.DrawOrder, EnableInstancing = kind.EnableInstancing,
                        };
                    material = white;
                }
                int slot = materials.IndexOf(material);
                if (slot < 0)
                {
                    slot = materials.Count;
                    materials.Add(material);
                }
                parts.Add(new MeshPart(mesh, place, tint, slot, s));
            }
            renderer.Enabled = false;
        }
        if (parts.Count > 0) Add(piece, name, meshName, parts, pieceLength, bySide, materials.ToArray());
    }

    /// <summary>A flat opaque colour and nothing else, which a white material with vertex colours draws the same.</summary>
    private static bool Plain(Material m) =>
        m.MainTexture is null && !m.IsTransparent && m.EnabledKeywords.Count == 0;

    private static bool Moves(SceneObject prop) =>
        prop.GetComponent<TurbineRotate>() != null || prop.GetComponent<HotAirBloons>() != null || prop.GetComponent<TreeBillboard>() != null;
}
