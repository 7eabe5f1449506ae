using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Physics;

/// <summary>
/// The host's physics: a Jitter2 world stepped once per fixed step on the main thread, in sub-steps,
/// with a repeatable solve order, so the same inputs give the same run. Before each step it takes
/// over what game code did to transforms and bodies; after it, it writes the bodies' poses back and
/// calls the contact and trigger hooks of the components involved.
/// </summary>
public sealed class PhysicsWorld : EngineSystem, IBroadPhaseFilter, INarrowPhaseFilter
{
    /// <summary>Sub-steps per fixed step: 0.02 s is solved as four 0.005 s steps.</summary>
    public const int SubSteps = 4;

    /// <summary>Passes over the wheels' sideways hold per step (they push on each other through the body).</summary>
    private const int WheelGripPasses = 4;

    internal static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    internal static PhysicsWorld? Current;

    internal readonly World Jitter;
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    private readonly ContactTracker _contacts = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _doomed = new();
    private readonly Dictionary<SceneObject, PhysicsBody> _staticBodies = new();
    private readonly List<Collider> _orphans = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly int[] _ignoredLayers = new int[32];
    private bool _syncNeeded;
    private bool _shutDown;
    private int _nextSerial;

    // Query state: the delegates are made once and read these fields.
    private int _queryMask;
    private PhysicsBody? _queryIgnore;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<RaycastHit> _allHits = new();

    public PhysicsWorld()
    {
        Jitter = new World
        {
            SubstepCount = SubSteps,
            Gravity = DefaultGravity,
            SolveMode = SolveMode.Deterministic,
        };
        Jitter.BroadPhaseFilter = this;
        Jitter.NarrowPhaseFilter = this;
        Jitter.PreSubStep += OnPreSubStep;
        _rayPre = AcceptForQuery;
        _rayPost = AcceptRayResult;
        _sweepPre = AcceptForQuery;
    }

    /// <summary>Bodies in the physics now (rigid bodies, plus one per object with static colliders).</summary>
    public int BodyCount => _bodies.Count;

    internal static PhysicsWorld Require() =>
        Current ?? throw new InvalidOperationException("no game host is running");

    protected internal override void OnAttached() => Current = this;

    protected internal override void OnShutdown()
    {
        _shutDown = true;
        foreach (var body in _bodies)
        {
            if (body.Owner is not null) body.Owner.Body = null;
            foreach (var c in body.Colliders)
            {
                c.Body = null;
                c.World = null;
                c.Shapes.Clear();
            }
            body.Destroy();
        }
        foreach (var c in _orphans) c.World = null;
        foreach (var w in _wheels) w.World = null;
        _bodies.Clear();
        _staticBodies.Clear();
        _orphans.Clear();
        _wheels.Clear();
        _contacts.Clear();
        Jitter.Dispose();
        if (Current == this) Current = null;
    }

    // ---------- layers ----------

    internal void SetLayersIgnore(int a, int b, bool ignore)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _ignoredLayers[a] |= 1 << b;
            _ignoredLayers[b] |= 1 << a;
        }
        else
        {
            _ignoredLayers[a] &= ~(1 << b);
            _ignoredLayers[b] &= ~(1 << a);
        }
    }

    internal bool LayersIgnore(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_ignoredLayers[a] & (1 << b)) != 0;
    }

    /// <summary>The layers a collider on <paramref name="layer"/> touches.</summary>
    internal int LayersTouching(int layer) => ~_ignoredLayers[layer];

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers run from 0 to 31");
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        int la = a.Owner.SceneObject.Layer, lb = b.Owner.SceneObject.Layer;
        return (_ignoredLayers[la] & (1 << lb)) == 0;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IColliderShape a && shapeB is IColliderShape b && (a.Owner.IsTrigger || b.Owner.IsTrigger))
        {
            _contacts.TriggerOverlap(a.Owner, b.Owner);
            return false;
        }
        return _edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    // ---------- membership ----------

    internal void MarkSyncNeeded() => _syncNeeded = true;

    internal void AttachCollider(Collider c)
    {
        if (_shutDown || c.Body is not null) return;
        c.World = this;
        c.Serial = ++_nextSerial;
        if (RigidBodyComing(c.Transform))
        {
            // Its object is being switched on and the rigid body's turn comes after this collider's.
            _orphans.Add(c);
            _syncNeeded = true;
            return;
        }
        Home(c);
    }

    /// <summary>Whether the nearest rigid body on this object or above it is switched on but not yet in the physics.</summary>
    private static bool RigidBodyComing(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not RigidBody rb || rb.IsDestroyed) continue;
                if (rb.Body is not null) return false;
                if (rb.Enabled && rb.SceneObject.ActiveInScene) return true;
            }
        }
        return false;
    }

    private void Home(Collider c)
    {
        var rb = FindRigidBody(c.Transform);
        var body = rb?.Body ?? StaticBodyOf(c.SceneObject);
        body.Colliders.Add(c);
        c.Body = body;
        body.MarkShapesDirty();
    }

    internal void DetachCollider(Collider c)
    {
        _orphans.Remove(c);
        var body = c.Body;
        if (body is not null)
        {
            body.Colliders.Remove(c);
            c.Body = null;
            if (body.IsStatic && body.Colliders.Count == 0) DropStaticBody(body);
            else body.MarkShapesDirty();
        }
        c.Shapes.Clear();
        c.World = null;
        _contacts.Forget(c);
        _syncNeeded = true;
    }

    internal void AddRigidBody(RigidBody rb)
    {
        if (_shutDown || rb.Body is not null) return;
        var body = rb.ParkedBody;
        rb.ParkedBody = null;
        if (body is not null && ReferenceEquals(body.World, this) && !body.Removed) body.Revive();
        else body = new PhysicsBody(this, rb, rb.SceneObject);
        rb.Body = body;
        _bodies.Add(body);
        Claim(rb.Transform, rb, body);
        body.MarkShapesDirty();
        foreach (var w in _wheels) w.ForgetBody();
    }

    /// <summary>Moves the live colliders below a new rigid body over to it.</summary>
    private void Claim(Transform t, RigidBody rb, PhysicsBody body)
    {
        var list = t.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Collider c || c.Body is null || ReferenceEquals(c.Body, body)) continue;
            if (!ReferenceEquals(FindRigidBody(c.Transform), rb)) continue;
            var old = c.Body;
            old.Colliders.Remove(c);
            if (old.IsStatic && old.Colliders.Count == 0) DropStaticBody(old);
            else old.MarkShapesDirty();
            c.Shapes.Clear();
            body.Colliders.Add(c);
            c.Body = body;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Claim(children[i], rb, body);
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        rb.Body = null;
        foreach (var c in body.Colliders)
        {
            c.Body = null;
            c.Shapes.Clear();
            _orphans.Add(c);
        }
        body.Colliders.Clear();
        _bodies.Remove(body);
        if (rb.IsDestroyed)
        {
            body.Destroy();
        }
        else
        {
            // Kept for when the object is switched on again (pooled objects come and go all the time).
            body.Park();
            rb.ParkedBody = body;
        }
        foreach (var w in _wheels) w.ForgetBody();
        _syncNeeded = true;
    }

    /// <summary>Drops the body a rigid body kept while it was switched off.</summary>
    internal void DropParkedBody(RigidBody rb)
    {
        var body = rb.ParkedBody;
        rb.ParkedBody = null;
        if (body is null || _shutDown || !ReferenceEquals(body.World, this)) return;
        body.Destroy();
    }

    internal void AddWheel(WheelCollider w)
    {
        if (_shutDown) return;
        w.World = this;
        _wheels.Add(w);
    }

    internal void RemoveWheel(WheelCollider w)
    {
        _wheels.Remove(w);
        w.ForgetBody();
        w.World = null;
    }

    /// <summary>The nearest live rigid body on this object or above it.</summary>
    internal static RigidBody? FindRigidBody(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody rb && rb.Body is not null && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    private PhysicsBody StaticBodyOf(SceneObject o)
    {
        if (_staticBodies.TryGetValue(o, out var body) && !body.Removed) return body;
        body = new PhysicsBody(this, null, o);
        _staticBodies[o] = body;
        _bodies.Add(body);
        return body;
    }

    private void DropStaticBody(PhysicsBody body)
    {
        _staticBodies.Remove(body.Holder);
        _bodies.Remove(body);
        body.Destroy();
    }

    // ---------- keeping the physics in line with the scene ----------

    /// <summary>Brings pending changes in before a query (cheap when nothing changed).</summary>
    internal void EnsureSynced()
    {
        if (_syncNeeded) Sync();
    }

    /// <summary>Re-homes colliders, rebuilds changed shapes and teleports bodies whose objects game code moved.</summary>
    private void Sync()
    {
        _syncNeeded = false;
        if (_shutDown) return;
        if (_orphans.Count > 0)
        {
            for (int i = 0; i < _orphans.Count; i++)
            {
                var c = _orphans[i];
                if (c.IsDestroyed || !c.IsActiveAndEnabled || c.Body is not null) continue;
                Home(c);
            }
            _orphans.Clear();
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.IsStatic && body.Colliders.Count == 0)
            {
                _doomed.Add(body);
                continue;
            }
            var anchor = body.Anchor;
            bool moved = body.MovedByGame || anchor.LocalToWorld != body.LastMatrix;
            if (moved && anchor.LossyScale != body.BuiltScale) body.ShapesDirty = true;
            if (body.ShapesDirty)
            {
                if (moved || body.IsStatic) body.RebuildShapes(anchor.Position, anchor.Rotation);
                else body.RebuildShapes(body.ObjectPosition, body.ObjectRotation);
            }
            if (moved) body.PlaceAtAnchor();
        }
        if (_doomed.Count > 0)
        {
            foreach (var body in _doomed) DropStaticBody(body);
            _doomed.Clear();
        }
    }

    protected internal override void BeforeFixedSteps()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.ShowsBlendedPose) body.RestoreTruePose();
        }
    }

    protected internal override void OnFixedStep(float step)
    {
        if (_shutDown || !(step > 0f)) return;
        Sync();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.IsStatic) body.PrepareStep(step);
        }
        if (_wheels.Count > 0)
        {
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].WheelCount = 0;
            for (int i = 0; i < _wheels.Count; i++)
            {
                var body = _wheels[i].ResolveBody();
                if (body is not null) body.WheelCount++;
            }
            for (int i = 0; i < _wheels.Count; i++) _wheels[i].Step(step);
            for (int pass = 0; pass < WheelGripPasses; pass++)
                for (int i = 0; i < _wheels.Count; i++) _wheels[i].HoldSideways();
        }

        _contacts.BeginStep();
        Jitter.Step(step, multiThread: false);

        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body.HasSubstepChange = false;
            if (!body.IsStatic) body.FinishStep();
        }
        _contacts.Collect(_bodies);
        _contacts.Deliver();
    }

    private void OnPreSubStep(TimeStep timeStep)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.HasSubstepChange && body.IsDynamic) body.ApplySubstepChange();
        }
    }

    protected internal override void AfterFixedSteps()
    {
        float alpha = Math.Clamp(Host.Clock.FixedAlpha, 0f, 1f);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.Owner is { Interpolate: true } && !body.Removed) body.ShowBlendedPose(alpha);
        }
    }

    // ---------- queries ----------

    private bool AcceptForQuery(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (c.IsTrigger) return false;
        if ((_queryMask & (1 << c.SceneObject.Layer)) == 0) return false;
        return _queryIgnore is null || !ReferenceEquals(c.Body, _queryIgnore);
    }

    // A ray that starts inside a shape does not hit that shape.
    private static bool AcceptRayResult(DynamicTree.RayCastResult result) =>
        !(result.Lambda <= 0f && result.Normal.X == 0f && result.Normal.Y == 0f && result.Normal.Z == 0f);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Direction(Vector3 direction, out Vector3 unit)
    {
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length))
        {
            unit = default;
            return false;
        }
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
        Jitter.DynamicTree.Query(ref sink, in o, in d);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!AcceptForQuery(proxy) || proxy is not Shape shape) continue;
            if (!shape.RayCast(in o, in d, out var normal, out float lambda)) continue;
            if (lambda >= maxDistance || (lambda <= 0f && normal.X == 0f && normal.Y == 0f && normal.Z == 0f)) continue;
            var collider = ((IColliderShape)proxy).Owner;
            var hit = new RaycastHit(origin + dir * lambda, normal, lambda, collider);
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
        if (!float.IsFinite(q.W)) return false;
        EnsureSynced();
        _queryMask = mask;
        _queryIgnore = null;
        JVector half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        JQuaternion jq = q;
        JVector position = center, sweep = dir;
        bool found = Jitter.DynamicTree.SweepCastBox(in half, in jq, in position, in sweep, maxDistance, _sweepPre, null,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        if (!found || proxy is not IColliderShape shape) return false;
        Vector3 n = normal;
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

    // ---------- for tests and tools ----------

    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;
    internal ContactTracker Contacts => _contacts;
}
