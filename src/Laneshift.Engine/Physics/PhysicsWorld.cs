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
public sealed partial class PhysicsWorld : EngineSystem, IBroadPhaseFilter, INarrowPhaseFilter
{
    /// <summary>Sub-steps per fixed step: 0.02 s is solved as four 0.005 s steps.</summary>
    public const int SubSteps = 4;

    /// <summary>Passes over the wheels' sideways hold per step (they push on each other through the body).</summary>
    private const int WheelGripPasses = 4;

    internal static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    internal static PhysicsWorld? Current => Hosting.HostState.Current.Physics;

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

    protected internal override void OnAttached() => Host.State.Physics = this;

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
        if (Host.State.Physics == this) Host.State.Physics = null;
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

    // ---------- for tests and tools ----------

    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;
    internal ContactTracker Contacts => _contacts;
}
