/*
 * Answers ray and box casts from the collider shapes in Jitter's dynamic tree. Each cast rejects
 * unusable input, calls EnsureSynced so pending scene changes count, then stores its mask and
 * ignored body in fields that the filter methods read. Those fields and the scratch lists are
 * shared, so casts must not overlap or run on two threads at once. Raycast and BoxCast let the
 * tree find the hit, while RaycastAll gathers candidates and filters, merges and sorts them
 * itself.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Physics;

/// <summary>Ray and box casts against the colliders, with layer masks.</summary>
public sealed partial class PhysicsWorld
{
    private bool AcceptForQuery(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (c.IsTrigger) return false;
        // The mask holds one bit per layer: a collider on layer 3 needs bit 3, so mask 8 accepts
        // it and mask 7 does not.
        if ((_queryMask & (1 << c.SceneObject.Layer)) == 0) return false;
        // The null test comes first because a collider whose Body is null would otherwise compare
        // equal to "nothing ignored" and be skipped.
        return _queryIgnore is null || !ReferenceEquals(c.Body, _queryIgnore);
    }

    // A ray that starts inside a shape does not hit that shape.
    private static bool AcceptRayResult(DynamicTree.RayCastResult result) =>
        !(result.Lambda <= 0f && result.Normal.X == 0f && result.Normal.Y == 0f && result.Normal.Z == 0f);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Direction(Vector3 direction, out Vector3 unit)
    {
        float length = direction.Length();
        // The negated comparison also catches a NaN length, which a plain "length <= 1e-12f" would
        // let through.
        if (!(length > 1e-12f) || !float.IsFinite(length))
        {
            unit = default;
            return false;
        }
        // With a unit direction lambda is a distance in world units, whatever length the caller
        // passed: (0, 0, 5) becomes (0, 0, 1).
        unit = direction / length;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, PhysicsBody? ignore = null)
    {
        hit = default;
        if (!Finite(origin) || !(maxDistance > 0f) || !Direction(direction, out var dir)) return false;
        EnsureSynced();
        _queryMask = mask;
        _queryIgnore = ignore;
        bool found = Jitter.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out float lambda);
        _queryIgnore = null;
        if (!found || proxy is not IColliderShape shape) return false;
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, shape.Owner);
        return true;
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int mask)
    {
        if (!Finite(origin) || !(maxDistance > 0f) || !Direction(direction, out var dir)) return 0;
        EnsureSynced();
        _queryMask = mask;
        _queryIgnore = null;
        _candidates.Clear();
        _allHits.Clear();
        var sink = new CandidateSink(_candidates);
        JVector o = origin, d = dir;
        // This query takes no range, filter or exact shape test, so the loop below applies all
        // three to each candidate.
        Jitter.DynamicTree.Query(ref sink, in o, in d);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!AcceptForQuery(proxy) || proxy is not Shape shape) continue;
            if (!shape.RayCast(in o, in d, out var normal, out float lambda)) continue;
            // The range is exclusive here, and a zero normal at lambda 0 means the ray began
            // inside the shape, the same rule as AcceptRayResult.
            if (lambda >= maxDistance || (lambda <= 0f && normal.X == 0f && normal.Y == 0f && normal.Z == 0f)) continue;
            var collider = ((IColliderShape)proxy).Owner;
            var hit = new RaycastHit(origin + dir * lambda, normal, lambda, collider);
            // A collider can own several shapes but is reported once, by its nearest hit: shapes
            // hit at 4 and 2.5 leave one entry at 2.5.
            int same = -1;
            for (int j = 0; j < _allHits.Count; j++)
                if (ReferenceEquals(_allHits[j].Collider, collider)) { same = j; break; }
            if (same < 0) _allHits.Add(hit);
            else if (lambda < _allHits[same].Distance) _allHits[same] = hit;
        }
        _candidates.Clear();
        // Nearest first (insertion sort; ties by collider age so the order repeats).
        for (int i = 1; i < _allHits.Count; i++)
        {
            var h = _allHits[i];
            int j = i - 1;
            while (j >= 0 && (_allHits[j].Distance > h.Distance ||
                              (_allHits[j].Distance == h.Distance && _allHits[j].Collider!.Serial > h.Collider!.Serial)))
            {
                _allHits[j + 1] = _allHits[j];
                j--;
            }
            _allHits[j + 1] = h;
        }
        // Cutting after the sort keeps the nearest hits when the buffer is short: five hits and
        // room for three return 3. Entries past the count keep their old contents.
        int count = Math.Min(_allHits.Count, results.Length);
        for (int i = 0; i < count; i++) results[i] = _allHits[i];
        _allHits.Clear();
        return count;
    }

    internal bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance, int mask)
    {
        hit = default;
        if (!Finite(center) || !Finite(halfExtents) || !(maxDistance > 0f) || !Direction(direction, out var dir)) return false;
        var q = Quaternion.Normalize(orientation);
        // Normalizing an all-zero quaternion gives NaN, so a default orientation ends here as a
        // miss.
        if (!float.IsFinite(q.W)) return false;
        EnsureSynced();
        _queryMask = mask;
        _queryIgnore = null;
        // Negative extents are mirrored and flat ones get a little thickness: (0.5, 0, -2) becomes
        // (0.5, 0.0001, 2).
        JVector half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        JQuaternion jq = q;
        JVector position = center, sweep = dir;
        bool found = Jitter.DynamicTree.SweepCastBox(in half, in jq, in position, in sweep, maxDistance, _sweepPre, null,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        if (!found || proxy is not IColliderShape shape) return false;
        Vector3 n = normal;
        // The sweep's normal is flipped to point back towards the caster; when it is too short to
        // normalize, the reversed sweep direction stands in.
        var surfaceNormal = n.LengthSquared() > 1e-12f ? -Vector3.Normalize(n) : -dir;
        hit = new RaycastHit(pointB, surfaceNormal, lambda, shape.Owner);
        return true;
    }

    private readonly struct CandidateSink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> _list;
        public CandidateSink(List<IDynamicTreeProxy> list) => _list = list;
        public void Add(in IDynamicTreeProxy item) => _list.Add(item);
    }
}
