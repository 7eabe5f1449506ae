/*
 * Holds the continuations of awaited real-time delays until they are due. RealDelay's awaiter
 * calls Schedule with an absolute due time, and Run moves due entries from _pending to _ready
 * before calling them, so a continuation can schedule another delay without disturbing the loop.
 */
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Routines;

/// <summary>Pending real-time delays, resumed in due order on the main loop.</summary>
internal sealed class DelayScheduler
{
    internal static DelayScheduler? Current => Hosting.HostState.Current.Delays;

    private struct Pending
    {
        public double Due;
        public long Order;
        public Component? Owner;
        /// <summary>
        /// Tells a delay without an owner from one whose owner has died: IsAlive(null) is false, so
        /// testing Owner alone would drop unowned delays.
        /// </summary>
        public bool Owned;
        public Action Continuation;
    }

    private readonly List<Pending> _pending = new();
    private readonly List<Pending> _ready = new();
    private long _order;

    public int Count => _pending.Count;

    public void Schedule(double dueMs, Component? owner, Action continuation) =>
        _pending.Add(new Pending { Due = dueMs, Order = _order++, Owner = owner, Owned = owner is not null, Continuation = continuation });

    /// <summary>Runs every continuation due by <paramref name="nowMs"/>, earliest first; drops those whose owner is gone.</summary>
    public void Run(double nowMs)
    {
        if (_pending.Count == 0) return;
        _ready.Clear();
        int w = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Owned && !EngineObject.IsAlive(p.Owner)) continue;      // dropped with its component
            if (p.Due <= nowMs + 1e-6) _ready.Add(p);
            else _pending[w++] = p;
        }
        _pending.RemoveRange(w, _pending.Count - w);
        if (_ready.Count == 0) return;
        // Equal due times resume in scheduling order through Order, since List.Sort is not stable.
        if (_ready.Count > 1) _ready.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var p in _ready)
        {
            // Checked again because an earlier continuation in this batch may have led to the
            // owner's destruction.
            if (p.Owned && !EngineObject.IsAlive(p.Owner)) continue;
            try { p.Continuation(); }
            catch (Exception ex) { Log.Error($"sequence failed: {ex}"); }
        }
        _ready.Clear();
    }

    public void Clear() => _pending.Clear();
}
