/*
 * Turns the physics step's raw pairs into begin and end callbacks for solid contacts and triggers.
 * BeginStep empties the trigger hits, the step reports overlaps through TriggerOverlap, Collect
 * compares what it finds with the pairs remembered in two dictionaries, and Deliver sorts the
 * resulting events and calls the components. A running stamp marks the pairs seen in the current
 * step, so a pair left with an older stamp is a candidate for an end. Collect empties the event
 * list before filling it, so Deliver has to run before the next Collect or those events are lost.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Physics;

/// <summary>
/// The declared order is also the delivery order, because Compare sorts by this value first: solid
/// begins, solid ends, trigger begins, trigger exits.
/// </summary>
internal enum PhysicsEventKind : byte { ContactBegin, ContactEnd, TriggerBegin, TriggerExit }

/// <summary>One begin or end between two colliders, A the one created first.</summary>
internal struct PhysicsEvent
{
    public PhysicsEventKind Kind;
    public Collider A, B;
    /// <summary>
    /// Objects of the owning rigid bodies, read when the event is recorded, so a callback that
    /// changes a collider's body during Deliver does not change who is told. Null for a side
    /// without a rigid body.
    /// </summary>
    public SceneObject? BodyObjectA, BodyObjectB;
    public Vector3 Point;
    /// <summary>Points from B towards A.</summary>
    public Vector3 Normal;
    /// <summary>
    /// World velocities of each side at Point: taken from the step for a begin, read after it for
    /// an end. Trigger callbacks receive neither these nor Point and Normal.
    /// </summary>
    public Vector3 VelocityA, VelocityB;
}

/// <summary>
/// Works out, after each step, which pairs of colliders began or stopped touching (from the
/// physics' contact pairs) and which began or stopped overlapping a trigger, and hands the
/// callbacks out in a repeatable order.
/// </summary>
internal sealed class ContactTracker
{
    private struct PairState
    {
        public Collider A, B;
        /// <summary>
        /// Stamp is the last step that saw the pair, Created the step that first did. While the two
        /// are equal to the current stamp, the begin event is still in the list and may be
        /// replaced.
        /// </summary>
        public int Stamp, Created;
        public ulong Key1, Key2;
        /// <summary>
        /// Index of the begin event in _events; meaningful only during the Collect that created the
        /// pair, as the list is emptied and sorted afterwards.
        /// </summary>
        public int EventIndex;
        public Vector3 Point, Normal;
    }

    private readonly Dictionary<long, PairState> _solid = new();
    private readonly Dictionary<long, PairState> _triggers = new();
    private readonly List<(Collider A, Collider B)> _triggerHits = new();
    /// <summary>
    /// Scratch list of keys to remove, shared by FinishPairs and Forget; both empty it before and
    /// after use.
    /// </summary>
    private readonly List<long> _stale = new();
    private readonly List<PhysicsEvent> _events = new();
    private int _stamp;

    public int SolidPairCount => _solid.Count;
    public int TriggerPairCount => _triggers.Count;

    /// <summary>Called from inside the step for every overlap that involves a trigger.</summary>
    public void TriggerOverlap(Collider a, Collider b) => _triggerHits.Add((a, b));

    public void BeginStep() => _triggerHits.Clear();

    /// <summary>Compares this step's touching pairs with the last step's.</summary>
    public void Collect(List<PhysicsBody> bodies)
    {
        _stamp++;
        _events.Clear();

        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.IsStatic || body.Removed) continue;
            foreach (var arbiter in body.Jitter.Contacts)
            {
                var b1 = arbiter.Body1;
                // A contact between two moving bodies is listed by both, so it is handled only
                // from Body1's side. When Body1 is static the loop above never visits it, so Body2
                // handles the contact instead.
                if (!ReferenceEquals(b1, body.Jitter) && b1.MotionType != MotionType.Static) continue;
                if (b1.Tag is not PhysicsBody p1 || arbiter.Body2.Tag is not PhysicsBody p2) continue;
                ref var data = ref arbiter.Handle.Data;
                var c1 = p1.ColliderOf(data.Key.Key1);
                var c2 = p2.ColliderOf(data.Key.Key2);
                if (c1 is null || c2 is null) continue;
                TouchSolid(c1, c2, p1, p2, ref data);
            }
        }
        // The loop above also walks sleeping bodies' contacts, so a solid pair without the current
        // stamp has really parted, asleep or not.
        FinishPairs(_solid, PhysicsEventKind.ContactEnd, keepSleeping: false);

        for (int i = 0; i < _triggerHits.Count; i++)
        {
            var (x, y) = _triggerHits[i];
            if (x.Body is null || y.Body is null) continue;
            bool swap = x.Serial > y.Serial;
            var a = swap ? y : x;
            var b = swap ? x : y;
            // The entry is created on first sight and edited in place through the reference. A
            // pair reported twice in one step finds its entry the second time and raises no second
            // begin.
            ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggers, Key(a, b), out bool exists);
            st.Stamp = _stamp;
            if (exists) continue;
            st.A = a;
            st.B = b;
            st.Created = _stamp;
            _events.Add(new PhysicsEvent
            {
                Kind = PhysicsEventKind.TriggerBegin, A = a, B = b,
                BodyObjectA = BodyObject(a), BodyObjectB = BodyObject(b),
            });
        }
        _triggerHits.Clear();
        // Overlaps are reported only from inside the step, so silence between two sleeping bodies
        // is not taken as an exit.
        FinishPairs(_triggers, PhysicsEventKind.TriggerExit, keepSleeping: true);
    }

    private void TouchSolid(Collider c1, Collider c2, PhysicsBody p1, PhysicsBody p2, ref ContactData data)
    {
        bool swap = c1.Serial > c2.Serial;
        var a = swap ? c2 : c1;
        var b = swap ? c1 : c2;
        ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(_solid, Key(a, b), out bool exists);
        // A pair known from an earlier step is only stamped again; its point and normal stay those
        // of the begin.
        if (exists && st.Created != _stamp)
        {
            st.Stamp = _stamp;
            return;
        }
        // A new pair; of several physics pairs between the same colliders keep the first by id, so the point is repeatable.
        ulong k1 = data.Key.Key1, k2 = data.Key.Key2;
        // For example, ids (7, 2) followed by (5, 9) replace the event, since 5 is below 7; a
        // later (5, 12) is ignored, since 12 is not below 9.
        if (exists && (k1 > st.Key1 || (k1 == st.Key1 && k2 >= st.Key2))) return;

        ContactPoint(ref data, p1, out var point, out var normalFrom1To2);
        // Normal has to point from B to A. With swap, A is the second collider, so the direction
        // from 1 to 2 already fits; otherwise it is negated.
        var e = new PhysicsEvent
        {
            Kind = PhysicsEventKind.ContactBegin, A = a, B = b,
            BodyObjectA = BodyObject(a), BodyObjectB = BodyObject(b),
            Point = point,
            Normal = swap ? normalFrom1To2 : -normalFrom1To2,
            VelocityA = (swap ? p2 : p1).StepVelocityAt(point),
            VelocityB = (swap ? p1 : p2).StepVelocityAt(point),
        };
        if (exists)
        {
            // Overwriting in place keeps one begin per collider pair, however many physics pairs
            // lie between them.
            _events[st.EventIndex] = e;
        }
        else
        {
            st.A = a;
            st.B = b;
            st.Created = _stamp;
            st.Stamp = _stamp;
            st.EventIndex = _events.Count;
            _events.Add(e);
        }
        st.Key1 = k1;
        st.Key2 = k2;
        st.Point = e.Point;
        st.Normal = e.Normal;
    }

    /// <summary>
    /// Averages the contact slots whose mask bit is set. Positions are relative to body 1, hence
    /// its position is added back. With no slot in use, the result is body 1's position and an
    /// upward normal.
    /// </summary>
    private static void ContactPoint(ref ContactData data, PhysicsBody p1, out Vector3 point, out Vector3 normal)
    {
        Vector3 origin = p1.Jitter.Position;
        Vector3 sum = Vector3.Zero, n = Vector3.Zero;
        int count = 0;
        uint mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) { sum += data.Contact0.RelativePosition1; n += data.Contact0.Normal; count++; }
        if ((mask & ContactData.MaskContact1) != 0) { sum += data.Contact1.RelativePosition1; n += data.Contact1.Normal; count++; }
        if ((mask & ContactData.MaskContact2) != 0) { sum += data.Contact2.RelativePosition1; n += data.Contact2.Normal; count++; }
        if ((mask & ContactData.MaskContact3) != 0) { sum += data.Contact3.RelativePosition1; n += data.Contact3.Normal; count++; }
        if (count == 0)
        {
            point = origin;
            normal = Vector3.UnitY;
            return;
        }
        point = origin + sum / count;
        float len = n.Length();
        // Normals (0, 1, 0) and (1, 0, 0) give about (0.71, 0.71, 0). Opposite normals cancel to
        // almost no length, and the upward fallback avoids dividing by it.
        normal = len > 1e-9f ? n / len : Vector3.UnitY;
    }

    private void FinishPairs(Dictionary<long, PairState> pairs, PhysicsEventKind endKind, bool keepSleeping)
    {
        _stale.Clear();
        foreach (var (key, st) in pairs)
        {
            if (st.Stamp == _stamp) continue;
            // A kept pair retains its old stamp and is examined again each step, until it is seen
            // again or one side is awake without the overlap.
            if (keepSleeping && !Awake(st.A) && !Awake(st.B)) continue;
            _stale.Add(key);
        }
        for (int i = 0; i < _stale.Count; i++)
        {
            pairs.Remove(_stale[i], out var st);
            // An end repeats the point and normal stored at the begin, but reads the velocities
            // afresh.
            _events.Add(new PhysicsEvent
            {
                Kind = endKind, A = st.A, B = st.B,
                BodyObjectA = BodyObject(st.A), BodyObjectB = BodyObject(st.B),
                Point = st.Point, Normal = st.Normal,
                VelocityA = VelocityNow(st.A, st.Point), VelocityB = VelocityNow(st.B, st.Point),
            });
        }
        _stale.Clear();
    }

    private static bool Awake(Collider c) => c.Body is not null && c.Body.Jitter.IsActive;

    private static Vector3 VelocityNow(Collider c, Vector3 point) => c.Body?.VelocityAt(point) ?? Vector3.Zero;

    private static SceneObject? BodyObject(Collider c)
    {
        var owner = c.Body?.Owner;
        return owner is null ? null : owner.SceneObject;
    }

    /// <summary>
    /// The lower serial, put first by the callers, fills the upper 32 bits, so a pair has one key
    /// in either report order: serials 3 and 7 give 12884901895. The uint cast keeps a negative B
    /// from spreading its sign over A's half.
    /// </summary>
    private static long Key(Collider a, Collider b) => ((long)a.Serial << 32) | (uint)b.Serial;

    /// <summary>Forgets every pair of a collider that left the physics (no end is reported).</summary>
    public void Forget(Collider c)
    {
        // Only the remembered pairs go; events already collected stay queued for Deliver.
        Forget(_solid, c);
        Forget(_triggers, c);
    }

    private void Forget(Dictionary<long, PairState> pairs, Collider c)
    {
        _stale.Clear();
        foreach (var (key, st) in pairs)
            if (ReferenceEquals(st.A, c) || ReferenceEquals(st.B, c)) _stale.Add(key);
        for (int i = 0; i < _stale.Count; i++) pairs.Remove(_stale[i]);
        _stale.Clear();
    }

    public void Clear()
    {
        _solid.Clear();
        _triggers.Clear();
        _triggerHits.Clear();
        _events.Clear();
    }

    /// <summary>Calls the components of both sides, in an order that does not depend on the physics' internals.</summary>
    public void Deliver()
    {
        int n = _events.Count;
        if (n == 0) return;
        // Insertion sort: few events per step, and no allocation.
        for (int i = 1; i < n; i++)
        {
            var e = _events[i];
            int j = i - 1;
            while (j >= 0 && Compare(_events[j], e) > 0)
            {
                _events[j + 1] = _events[j];
                j--;
            }
            _events[j + 1] = e;
        }
        for (int i = 0; i < n; i++)
        {
            var e = _events[i];
            if (e.Kind is PhysicsEventKind.ContactBegin or PhysicsEventKind.ContactEnd)
            {
                // Each side gets the normal pointing towards itself and its own velocity minus the
                // other's. If A falls at (0, -3, 0) onto a resting B, A is told (0, -3, 0) and B
                // (0, 3, 0).
                SendToSide(e.Kind, e.A, e.BodyObjectA, NewContact(e.B, e.Point, e.Normal, e.VelocityA - e.VelocityB), null);
                SendToSide(e.Kind, e.B, e.BodyObjectB, NewContact(e.A, e.Point, -e.Normal, e.VelocityB - e.VelocityA), null);
            }
            else
            {
                SendToSide(e.Kind, e.A, e.BodyObjectA, default, e.B);
                SendToSide(e.Kind, e.B, e.BodyObjectB, default, e.A);
            }
        }
        _events.Clear();
    }

    private static int Compare(in PhysicsEvent x, in PhysicsEvent y)
    {
        // Kind outranks the serials: a begin between 5 and 6 comes before an end between 1 and 2.
        if (x.Kind != y.Kind) return x.Kind.CompareTo(y.Kind);
        if (x.A.Serial != y.A.Serial) return x.A.Serial.CompareTo(y.A.Serial);
        return x.B.Serial.CompareTo(y.B.Serial);
    }

    private static Contact NewContact(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity) => new()
    {
        OtherCollider = other,
        OtherObject = other.SceneObject,
        Point = point,
        Normal = normal,
        RelativeVelocity = relativeVelocity,
    };

    private static void SendToSide(PhysicsEventKind kind, Collider self, SceneObject? bodyObject, in Contact contact, Collider? other)
    {
        var own = self.SceneObject;
        SendTo(own, kind, in contact, other);
        // A collider on a child object also informs the object of its rigid body; the comparison
        // prevents calling the same object twice when both are one.
        if (bodyObject is not null && !ReferenceEquals(bodyObject, own)) SendTo(bodyObject, kind, in contact, other);
    }

    private static void SendTo(SceneObject target, PhysicsEventKind kind, in Contact contact, Collider? other)
    {
        // An earlier callback in this delivery may have destroyed the target.
        if (target.IsDestroyed) return;
        var list = target.ComponentList;
        // The count and Live are read again on each pass, since a callback may add, remove or
        // disable components.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Live) continue;
            // Caught per component, so one failing callback is logged and the remaining components
            // and events still get their turn.
            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.ContactBegin: c.RunContactBegin(contact); break;
                    case PhysicsEventKind.ContactEnd: c.RunContactEnd(contact); break;
                    case PhysicsEventKind.TriggerBegin: c.RunTriggerBegin(other!); break;
                    case PhysicsEventKind.TriggerExit: c.RunTriggerExit(other!); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name}.{HookName(kind)} on {target.Name} failed: {ex}");
            }
        }
    }

    private static string HookName(PhysicsEventKind kind) => kind switch
    {
        PhysicsEventKind.ContactBegin => "OnContactBegin",
        PhysicsEventKind.ContactEnd => "OnContactEnd",
        PhysicsEventKind.TriggerBegin => "OnTriggerBegin",
        _ => "OnTriggerExit",
    };
}
