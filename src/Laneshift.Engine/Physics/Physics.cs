using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Physics;

/// <summary>
/// Ray and box casts against the running host's colliders, as the physics has them now (game moves
/// of collider objects are taken in first). Triggers are never hit. Queries allocate nothing.
/// </summary>
public static class Physics
{
    /// <summary>
    /// The nearest collider on a ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// (any length; not itself a distance) within <paramref name="maxDistance"/>, on the layers of
    /// <paramref name="mask"/> (default: every layer but the ignore-casts layer). A collider the ray
    /// starts inside is not hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, LayerMask? mask = null) =>
        PhysicsWorld.Require().Raycast(origin, direction, out hit, maxDistance, (mask ?? LayerMask.DefaultCasts).Bits);

    /// <summary>Whether a ray hits anything (see <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, LayerMask?)"/>).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, LayerMask? mask = null) =>
        PhysicsWorld.Require().Raycast(origin, direction, out _, maxDistance, (mask ?? LayerMask.DefaultCasts).Bits);

    /// <summary>
    /// Every collider on the ray, nearest first, one hit per collider, written into
    /// <paramref name="results"/>; returns how many were written (at most its length).
    /// </summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, LayerMask? mask = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        return PhysicsWorld.Require().RaycastAll(origin, direction, results, maxDistance, (mask ?? LayerMask.DefaultCasts).Bits);
    }

    /// <summary>
    /// Sweeps a box of <paramref name="halfExtents"/> centred at <paramref name="center"/>, turned by
    /// <paramref name="orientation"/>, along <paramref name="direction"/> for up to
    /// <paramref name="maxDistance"/>, and reports the first collider it touches. A collider the box
    /// already overlaps where it starts is hit at distance 0.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit,
        Quaternion orientation, float maxDistance = float.PositiveInfinity, LayerMask? mask = null) =>
        PhysicsWorld.Require().BoxCast(center, halfExtents, direction, out hit, orientation, maxDistance, (mask ?? LayerMask.DefaultCasts).Bits);

    /// <summary>A box sweep with the box aligned to the world axes.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, LayerMask? mask = null) =>
        BoxCast(center, halfExtents, direction, out hit, Quaternion.Identity, maxDistance, mask);
}
