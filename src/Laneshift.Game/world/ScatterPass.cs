using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.World;

/// <summary>The two side bands a scatter pass draws its x from (world x; either bound may be the larger).</summary>
public readonly record struct SideBands(float MinLeftX, float MaxLeftX, float MinRightX, float MaxRightX);

/// <summary>How the scatterers differ in one pass.</summary>
internal readonly struct ScatterRules
{
    /// <summary>Templates are drawn from 0 to count − 2 (the last one only when it is the only one).</summary>
    public bool SkipLastTemplate { get; init; }
    /// <summary>After its rotation, a rotated copy sinks by this much.</summary>
    public float RotatedDrop { get; init; }
    /// <summary>After its rotation, an unrotated copy sinks by this much.</summary>
    public float UprightDrop { get; init; }
    /// <summary>Error line for a piece without a mesh filter; null skips it silently.</summary>
    public string? MissingFilterError { get; init; }
    /// <summary>A red debug ray before each cast.</summary>
    public bool DebugRays { get; init; }
    /// <summary>Every point a copy was placed at, when the scatterer keeps them.</summary>
    public List<Vector3>? Occupied { get; init; }

    /// <summary>
    /// The rules of the snow and road-side scatterers: the last template is skipped, each copy
    /// sinks by its drop, and a debug ray marks every cast.
    /// </summary>
    public static ScatterRules Sunk(float rotatedDrop, float uprightDrop, string? missingFilterError = null) => new()
    {
        SkipLastTemplate = true,
        RotatedDrop = rotatedDrop,
        UprightDrop = uprightDrop,
        MissingFilterError = missingFilterError,
        DebugRays = true,
    };
}

/// <summary>
/// One scatter pass: for every piece, rays cast straight down from above it at random points of
/// the two side bands, and a copy of a random template wherever a ray lands, parented to the
/// piece so that it travels with it. Runs once, when a scene starts.
/// </summary>
internal static class ScatterPass
{
    public static readonly Vector4 DebugRayColor = new(1f, 0f, 0f, 1f);
    private static readonly Vector3 Down = new(0f, -1f, 0f);

    /// <summary>The left band's x when the side draw is above a half, else the right band's (a half exactly takes the right).</summary>
    public static float BandX(float s, float left, float right) => s > 0.5f ? left : right;

    public static void Run(IReadOnlyList<Template> templates, IReadOnlyList<SceneObject> pieces, float heightOffset,
        int attempts, bool rotate, SideBands bands, in ScatterRules rules)
    {
        bool warnedEmpty = false;
        foreach (var piece in pieces)
        {
            if (piece == null) continue;
            var filter = piece.GetComponent<MeshFilter>();
            if (filter == null || filter.Mesh is null)
            {
                if (rules.MissingFilterError is { } error) Log.Error(error);
                continue;
            }
            // The rays need something to hit.
            if (piece.GetComponent<MeshCollider>() == null) piece.AddComponent<MeshCollider>().Mesh = filter.Mesh;

            var p = piece.Transform.Position;
            var bounds = filter.Mesh.Bounds; // the mesh's own space: neither scaled, turned nor moved
            if (attempts < 1) continue;
            float rayY = p.Y + bounds.Center.Y + bounds.Extents.Y + 5f;
            float zFrom = p.Z - bounds.Extents.Z, zTo = p.Z + bounds.Extents.Z;

            for (int i = 0; i < attempts; i++)
            {
                float xr = GameRandom.Range(bands.MinRightX, bands.MaxRightX);
                float xl = GameRandom.Range(bands.MinLeftX, bands.MaxLeftX);
                float roll = GameRandom.Range(0f, 360f);
                float s = GameRandom.Range(0f, 1f);
                float z = GameRandom.Range(zFrom, zTo);
                float x = BandX(s, xl, xr);

                var origin = new Vector3(x, rayY, z);
                if (rules.DebugRays) DebugDraw.DrawRay(origin, Down * 10f, DebugRayColor);
                if (!Physics.Raycast(origin, Down, out var hit)) continue;
                var at = hit.Point + new Vector3(0f, heightOffset, 0f);

                if (templates.Count == 0)
                {
                    if (!warnedEmpty) Log.Warning($"nothing to scatter on '{piece.Name}': the template list is empty");
                    warnedEmpty = true;
                    continue;
                }
                int index = rules.SkipLastTemplate
                    ? GameRandom.Range(0, templates.Count - 1)
                    : GameRandom.Range(0, templates.Count);

                if (rules.Occupied is { } used && used.Contains(at))
                    DebugDraw.DrawRay(origin, Down * 10f, DebugRayColor); // an exact repeat; practically never

                var copy = SceneObject.Instantiate(templates[index], at, Quaternion.Identity);
                copy.Transform.SetParent(piece.Transform, keepWorldPose: true);
                copy.Transform.Rotation = rotate ? MathX.Euler(0f, 0f, roll) : Quaternion.Identity;
                if (rules.SkipLastTemplate)
                {
                    var placed = copy.Transform.Position;
                    copy.Transform.Position = placed - new Vector3(0f, rotate ? rules.RotatedDrop : rules.UprightDrop, 0f);
                }
                rules.Occupied?.Add(at);
            }
        }
    }
}
