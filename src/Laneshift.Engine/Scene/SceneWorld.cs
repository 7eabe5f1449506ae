/*
 * Keeps the list of scene objects and drives their components from creation to destruction.
 * Objects enter through Register and are either born at once or, during a build, together at the
 * outermost EndBuild. RefreshComponent then compares what a component should be with its Live flag
 * and State, runs the hooks for the difference, and queues it for RunFirstFrames, which passes it
 * on to the per-frame lists. Destroy requests only set a flag and join a queue, which
 * ProcessDestroys empties. Hooks can re-enter nearly all of this, so state is changed before a
 * hook runs and checked again after it.
 */
using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Routines;
using Laneshift.Engine.Timing;

namespace Laneshift.Engine.Scene;

/// <summary>
/// Every scene object of a running host, the component lifecycle and the per-frame dispatch.
/// Main thread only.
/// </summary>
internal sealed class SceneWorld
{
    internal static SceneWorld? Current => Hosting.HostState.Current.World;

    private readonly List<SceneObject> _objects = new(256);
    /// <summary>
    /// Objects registered during a build and not yet Born; RefreshComponent and the lookups pass
    /// over them until EndBuild.
    /// </summary>
    private readonly List<SceneObject> _batch = new();
    private int _batchDepth;
    private readonly List<Component> _pendingStart = new();
    private Component[] _startSnapshot = new Component[16];
    private readonly DispatchList _frame = new(ComponentHooks.Frame);
    private readonly DispatchList _fixed = new(ComponentHooks.Fixed);
    private readonly DispatchList _after = new(ComponentHooks.After);
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyBatch = new();
    private readonly List<SceneObject> _destroyTree = new();
    private readonly List<(EngineObject Target, double Due)> _timedDestroys = new();
    /// <summary>
    /// Set by DestroyObjectNow so that ProcessDestroys sweeps _objects once per call, and only when
    /// an object died.
    /// </summary>
    private bool _anyDestroyed;

    internal readonly RoutineScheduler Routines = new();

    /// <summary>The scene that new objects belong to.</summary>
    public LoadedScene? ActiveScene { get; set; }

    /// <summary>
    /// Includes inactive and unborn objects, and destroyed ones until the next sweep.
    /// </summary>
    public int ObjectCount => _objects.Count;

    internal IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>
    /// Called from the SceneObject constructor, before any component but the transform exists.
    /// Outside a build the object is born here, so each later AddComponent runs OnCreated and
    /// OnEnabled at once.
    /// </summary>
    internal void Register(SceneObject o)
    {
        o.Scene = ActiveScene;
        _objects.Add(o);
        if (_batchDepth > 0) _batch.Add(o);
        else o.Born = true;
    }

    // ---------- building ----------

    /// <summary>Objects created until the matching <see cref="EndBuild"/> come alive together.</summary>
    internal void BeginBuild() => _batchDepth++;

    internal void EndBuild()
    {
        // Builds nest: a template instantiated inside a scene build takes the depth from 2 back to
        // 1 and returns here, leaving its objects to the outer EndBuild.
        if (--_batchDepth > 0) return;
        if (_batch.Count == 0) return;
        // Copied and cleared first, because the hooks below can create objects or run a whole
        // build of their own, which fills _batch again.
        var born = _batch.ToArray();
        _batch.Clear();
        // All are born before any hook runs, so an OnCreated can find and refresh objects that
        // come later in the batch.
        foreach (var o in born) o.Born = true;
        foreach (var o in born)
        {
            if (o.IsDestroyed) continue;
            bool active = o.ActiveInScene;
            var list = o.ComponentList;
            // Count is read on each turn because a hook may add components to this object.
            for (int i = 0; i < list.Count; i++) RefreshComponent(list[i], active);
        }
    }

    internal SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent, bool worldPose)
    {
        // Parent and pose are set inside the build, so OnCreated already sees the final placement.
        // The finally block keeps the depth balanced if Build throws; otherwise later objects
        // would never be born.
        BeginBuild();
        SceneObject root;
        try
        {
            root = template.Build();
            if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: false);
            if (worldPose) root.Transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            EndBuild();
        }
        return root;
    }

    // ---------- lifecycle ----------

    /// <summary>Brings the components of an object and its children in line with their active state.</summary>
    internal void RefreshTree(SceneObject root)
    {
        // An unborn tree is left alone; EndBuild reads its active state when it is born.
        if (!root.Born || root.IsDestroyed) return;
        RefreshObject(root, root.ActiveInScene);
    }

    private void RefreshObject(SceneObject o, bool active)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++) RefreshComponent(list[i], active);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            // The parent's result is handed down, so a child needs only its own flag: under an
            // inactive parent the whole subtree gets false.
            RefreshObject(child, active && child.ActiveSelf);
        }
    }

    /// <summary>
    /// Moves one component to the state it should have. Calling it again with nothing changed runs
    /// no hook, so callers may refresh freely. OnCreated needs only an active object, not an
    /// enabled component; OnEnabled needs both.
    /// </summary>
    internal void RefreshComponent(Component c, bool objectActive)
    {
        var owner = c.SceneObject;
        if (!owner.Born || c.IsDestroyed || c.State == LifeState.Destroyed) return;

        if (objectActive && c.State == LifeState.New)
        {
            c.State = LifeState.Created;
            Invoke(c, static x => x.RunCreated(), "OnCreated");
            if (c.IsDestroyed || c.State == LifeState.Destroyed) return;
            // OnCreated may have deactivated the object. The nested refresh found nothing live to
            // disable, so without this second look the component would be enabled on an inactive
            // object.
            objectActive = owner.ActiveInScene;
        }

        // A pending destroy request blocks enabling, but does not itself disable a component that
        // is already live.
        bool shouldLive = objectActive && c.Enabled && c.State != LifeState.New && !c.DestroyRequested && !owner.DestroyRequested;
        if (shouldLive && !c.Live)
        {
            // Set before the hook so that a nested refresh sees the component as live. If
            // OnEnabled sets Enabled to false, that refresh runs OnDisabled and clears Live, and
            // the check below stops this call from queueing it.
            c.Live = true;
            Invoke(c, static x => x.RunEnabled(), "OnEnabled");
            if (!c.Live) return;
            // Created means OnFirstFrame has not run yet, so the component goes through the start
            // queue instead of straight to dispatch. Enabled, disabled and enabled again before
            // that, it is still queued once, thanks to StartQueued.
            if (c.State == LifeState.Created)
            {
                if (!c.StartQueued)
                {
                    c.StartQueued = true;
                    _pendingStart.Add(c);
                }
            }
            else AddToDispatch(c);
        }
        else if (!shouldLive && c.Live)
        {
            c.Live = false;
            RemoveFromDispatch(c);
            Invoke(c, static x => x.RunDisabled(), "OnDisabled");
        }

        // Depends on the object, not on Enabled: disabling only the component leaves its routines
        // running, while deactivating the object stops them.
        if (!objectActive) c.Routines?.StopAll();
    }

    private void AddToDispatch(Component c)
    {
        if ((c.Hooks & ComponentHooks.Frame) != 0) _frame.Add(c);
        if ((c.Hooks & ComponentHooks.Fixed) != 0) _fixed.Add(c);
        if ((c.Hooks & ComponentHooks.After) != 0) _after.Add(c);
    }

    /// <summary>
    /// Also called for components that were never added, such as one disabled before its first
    /// frame.
    /// </summary>
    private void RemoveFromDispatch(Component c)
    {
        _frame.Remove(c);
        _fixed.Remove(c);
        _after.Remove(c);
    }

    /// <summary>
    /// A throwing hook is logged and swallowed, so the caller's state change still completes and
    /// the remaining components get their turn.
    /// </summary>
    private static void Invoke(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name}.{name} on {c.SceneObject.Name} failed: {ex}"); }
    }

    // ---------- phases ----------

    internal void RunFirstFrames()
    {
        int n = _pendingStart.Count;
        if (n == 0) return;
        // Grows to at least double: from 16 slots, 20 waiting components give 32 and 40 give 40.
        if (_startSnapshot.Length < n) _startSnapshot = new Component[Math.Max(n, _startSnapshot.Length * 2)];
        // Works on a copy so that components enabled by an OnFirstFrame land in the emptied queue
        // and wait for the next call.
        _pendingStart.CopyTo(_startSnapshot);
        _pendingStart.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = _startSnapshot[i];
            // Frees the slot so the reused array does not keep a destroyed component in memory.
            _startSnapshot[i] = null!;
            // Cleared even when the component is skipped below; one that was disabled while
            // waiting could otherwise never be queued again.
            c.StartQueued = false;
            // Also filters out components destroyed while queued, since destruction clears Live
            // but does not touch this queue.
            if (!c.Live || c.State != LifeState.Created) continue;
            c.State = LifeState.Started;
            try { c.RunFirstFrame(); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.OnFirstFrame on {c.SceneObject.Name} failed: {ex}"); }
            // OnFirstFrame may have disabled its own component, hence the second look at Live.
            if (c.Live) AddToDispatch(c);
        }
    }

    internal void RunFixedStep()
    {
        // The count is fixed at the start, so entries added past it during the step are first
        // visited in the next one. Indexes must stay put during the pass; Compact is called from
        // ProcessDestroys and UnloadScene. RunFrame and RunAfterFrame follow the same pattern.
        int n = _fixed.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _fixed[i];
            if (c is null || !c.Live) continue;
            try { c.RunFixedStep(); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.OnFixedStep on {c.SceneObject.Name} failed: {ex}"); }
        }
    }

    internal void RunFrame()
    {
        int n = _frame.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _frame[i];
            if (c is null || !c.Live) continue;
            try { c.RunFrame(); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.OnFrame on {c.SceneObject.Name} failed: {ex}"); }
        }
    }

    internal void RunAfterFrame()
    {
        int n = _after.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _after[i];
            if (c is null || !c.Live) continue;
            try { c.RunAfterFrame(); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.OnAfterFrame on {c.SceneObject.Name} failed: {ex}"); }
        }
    }

    // ---------- destruction ----------

    internal void RequestDestroy(EngineObject target, float delaySeconds)
    {
        // A delayed target is not flagged, so it can still be enabled, or destroyed sooner by
        // another request.
        if (delaySeconds > 0f)
        {
            _timedDestroys.Add((target, GameTime.Time + delaySeconds));
            return;
        }
        switch (target)
        {
            // The flag keeps a target from being queued twice; a repeated request matches no case
            // and does nothing.
            case SceneObject o when !o.DestroyRequested:
                o.DestroyRequested = true;
                _destroyQueue.Add(o);
                break;
            // A transform cannot go alone, so its whole object is destroyed. This case must stand
            // before Component, which would match a transform too.
            case Transform t:
                RequestDestroy(t.SceneObject, 0f);
                break;
            case Component c when !c.DestroyRequested:
                c.DestroyRequested = true;
                _destroyQueue.Add(c);
                break;
        }
    }

    /// <summary>End of frame: timed destroys that are due join the queue, then the queue is emptied.</summary>
    internal void ProcessDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            double now = GameTime.Time;
            // Runs backwards so RemoveAt skips no entry; as a result, targets due in the same
            // frame are queued last-requested first.
            for (int i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                if (_timedDestroys[i].Due > now) continue;
                var target = _timedDestroys[i].Target;
                _timedDestroys.RemoveAt(i);
                // The target may have been destroyed by other means while its delay ran.
                if (EngineObject.IsAlive(target)) RequestDestroy(target, 0f);
            }
        }
        while (_destroyQueue.Count > 0)
        {
            // Destroy hooks may ask for more; those wait for the next round.
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var target in _destroyBatch)
            {
                if (target is SceneObject o) DestroyObjectNow(o);
                else if (target is Component c) DestroyComponentNow(c);
            }
            _destroyBatch.Clear();
        }
        if (_anyDestroyed)
        {
            _objects.RemoveAll(static o => o.IsDestroyed);
            _anyDestroyed = false;
        }
        _frame.Compact();
        _fixed.Compact();
        _after.Compact();
    }

    private void DestroyObjectNow(SceneObject o)
    {
        // The object may already have gone with its parent earlier in the same batch.
        if (o.IsDestroyed) return;
        // A destroy hook may destroy another tree at once (scene unload): only the outermost call reuses the list.
        var all = _destroyTree.Count == 0 ? _destroyTree : new List<SceneObject>();
        Collect(o, all);
        // With the flag set, no hook below can enable a component of the tree again or queue one
        // of its objects a second time.
        foreach (var x in all) x.DestroyRequested = true;
        // Everything goes quiet first, then every created component hears it is destroyed.
        foreach (var x in all)
        {
            var list = x.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.Live) continue;
                c.Live = false;
                RemoveFromDispatch(c);
                Invoke(c, static y => y.RunDisabled(), "OnDisabled");
            }
        }
        foreach (var x in all)
        {
            var list = x.ComponentList;
            // Components of objects that were never active pass through here too, without hearing
            // OnDestroyed.
            for (int i = 0; i < list.Count; i++) FinishComponent(list[i]);
            x.MarkDestroyed();
        }
        // Only the top of the tree is unlinked from a parent that stays; links inside the dead
        // tree are left as they are.
        o.Transform.Parent?.Children.Remove(o.Transform);
        _anyDestroyed = true;
        // Emptying the list also marks _destroyTree as free for the next outermost call.
        all.Clear();

        static void Collect(SceneObject x, List<SceneObject> into)
        {
            into.Add(x);
            foreach (var child in x.Transform.Children) Collect(child.SceneObject, into);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Live)
        {
            c.Live = false;
            RemoveFromDispatch(c);
            Invoke(c, static y => y.RunDisabled(), "OnDisabled");
        }
        FinishComponent(c);
        // The object lives on, so the component must leave its list; when a whole object dies, the
        // list is kept.
        c.SceneObject.ComponentList.Remove(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.State == LifeState.Destroyed) return;
        bool wasCreated = c.State != LifeState.New;
        // Set before OnDestroyed so that a nested call returns at the top. MarkDestroyed comes
        // last, so inside its own OnDestroyed the component still compares as alive.
        c.State = LifeState.Destroyed;
        c.Routines?.StopAll();
        if (wasCreated) Invoke(c, static y => y.RunDestroyed(), "OnDestroyed");
        c.MarkDestroyed();
    }

    /// <summary>Destroys every object that does not survive scene loads, at once.</summary>
    internal void UnloadScene()
    {
        // Collected first because destroy hooks may register new objects, and changing _objects
        // during a foreach throws. Children follow their root, so those under a survivor are kept.
        var roots = new List<SceneObject>();
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Transform.Parent is null && !o.SurvivesLoads) roots.Add(o);
        // Every root is flagged before the first one falls, so a hook asking to destroy another
        // root adds nothing to the queue.
        foreach (var r in roots) r.DestroyRequested = true;
        foreach (var r in roots) DestroyObjectNow(r);
        _objects.RemoveAll(static o => o.IsDestroyed);
        // Requests for survivors stay queued for the next ProcessDestroys; those for objects just
        // destroyed are dropped.
        _destroyQueue.RemoveAll(static t => t.IsDestroyed);
        _timedDestroys.RemoveAll(static t => t.Target.IsDestroyed);
        _anyDestroyed = false;
        _frame.Compact();
        _fixed.Compact();
        _after.Compact();
    }

    // ---------- lookups ----------

    private static bool Visible(SceneObject o, bool includeInactive) =>
        !o.IsDestroyed && o.Born && (includeInactive || o.ActiveInScene);

    /// <summary>
    /// Searches in order of registration. Objects of a build in progress are not found, while those
    /// with a pending destroy request still are.
    /// </summary>
    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var o in _objects)
        {
            if (!Visible(o, includeInactive)) continue;
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal T[] FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (!Visible(o, includeInactive)) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (Visible(o, false) && o.Tag == tag) return o;
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects)
            if (Visible(o, false) && o.Tag == tag) list.Add(o);
        return list.ToArray();
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var o in _objects)
            if (Visible(o, false) && o.Name == name) return o;
        return null;
    }
}
