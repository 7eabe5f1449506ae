/*
 * Runs iterator bodies as timed routines that pause on the waits they yield. RoutineSet.Start
 * enters a routine in its component's set and in the world's RoutineScheduler, then advances it at
 * once to its first wait. After that the scheduler's Run asks Ready in each phase and calls
 * Advance when the wait is over. Stopping a routine only marks it and empties its stack; the
 * scheduler drops it at the next Prune, which the non-fixed pass ends with.
 */
using System.Collections;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Engine.Routines;

/// <summary>A running timed routine: a body that yields waits, run on the main loop after per-frame work.</summary>
public sealed class Routine
{
    /// <summary>
    /// Nested iterators, innermost on top; the one below resumes when the top one ends.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new(2);
    private object? _wait;
    private double _due;
    /// <summary>
    /// Frame of the latest Advance, not only the first.
    /// </summary>
    private long _startedFrame;

    internal Component Owner { get; }
    public bool IsRunning { get; private set; }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
        IsRunning = true;
    }

    internal void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        _wait = null;
    }

    /// <summary>Runs the body until it waits or ends.</summary>
    internal void Advance()
    {
        _startedFrame = GameTime.FrameCount;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"routine of {Owner.GetType().Name} failed: {ex}");
                Stop();
                return;
            }
            // The body may have stopped its own routine inside MoveNext; the stack is then empty
            // and Pop would throw.
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            // A nested iterator starts in this same call, so entering or leaving one costs no
            // frame.
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            SetWait(yielded);
            return;
        }
        if (_stack.Count == 0) IsRunning = false;
    }

    private void SetWait(object? wait)
    {
        _wait = wait;
        // The due time is fixed on the clock the wait names: 0.5 s yielded at time 10 is due at
        // 10.5.
        if (wait is WaitSeconds ws)
            _due = (ws.Scaled ? GameTime.Time : GameTime.UnscaledTime) + ws.Seconds;
    }

    /// <summary>Whether the current wait is over, checked in the routine phase.</summary>
    internal bool Ready(bool fixedPhase)
    {
        switch (_wait)
        {
            case WaitFixedStep:
                return fixedPhase;
            case null:
                // Advanced in frame 7, it is ready from frame 8, so a routine started earlier in a
                // frame does not resume in that frame's routine phase.
                return !fixedPhase && GameTime.FrameCount > _startedFrame;
            case WaitSeconds ws:
                return !fixedPhase && (ws.Scaled ? GameTime.Time : GameTime.UnscaledTime) >= _due - 1e-9;
            case WaitUntil wu:
                if (fixedPhase) return false;
                try { return wu.Condition() == wu.Expected; }
                catch (Exception ex)
                {
                    Log.Error($"routine condition of {Owner.GetType().Name} failed: {ex}");
                    Stop();
                    return false;
                }
            // A routine that was stopped or failed counts as finished too.
            case Routine other:
                return !fixedPhase && !other.IsRunning;
            // Any other yielded object waits one frame, like null.
            default:
                return !fixedPhase && GameTime.FrameCount > _startedFrame;
        }
    }
}

/// <summary>The routines of one component.</summary>
internal sealed class RoutineSet
{
    private readonly Component _owner;
    private readonly List<Routine> _running = new(2);

    public RoutineSet(Component owner) => _owner = owner;

    public Routine Start(IEnumerator body)
    {
        var routine = new Routine(_owner, body);
        var world = _owner.SceneObject.World ?? throw new InvalidOperationException("no game host is running");
        // The caller still gets a routine, already stopped, so it needs no null check.
        if (!_owner.SceneObject.ActiveInScene || _owner.IsDestroyed)
        {
            Log.Warning($"routine not started: {_owner.GetType().Name} on {_owner.Name} is inactive");
            routine.Stop();
            return routine;
        }
        // Entered in both lists before the first Advance, so a StopAll called from the body
        // reaches it.
        _running.Add(routine);
        world.Routines.Add(routine);
        routine.Advance();
        return routine;
    }

    public void Stop(Routine routine)
    {
        routine.Stop();
        _running.Remove(routine);
    }

    public void StopAll()
    {
        foreach (var r in _running) r.Stop();
        _running.Clear();
    }

    internal void Forget(Routine routine) => _running.Remove(routine);
}

/// <summary>Every running routine of the world, stepped once per frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _all = new();

    public int Count => _all.Count;

    public void Add(Routine routine) => _all.Add(routine);

    public void Run(bool fixedPhase)
    {
        // Routines started during the pass are appended past n; they have already advanced once
        // and are first checked in the next pass.
        int n = _all.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _all[i];
            if (!r.IsRunning || !EngineObject.IsAlive(r.Owner)) continue;
            if (r.Ready(fixedPhase)) r.Advance();
        }
        if (!fixedPhase) Prune();
    }

    private void Prune()
    {
        // Keeps the order while closing gaps: with the second of three stopped, the third moves to
        // index 1 and the last slot is cut off.
        int w = 0;
        for (int i = 0; i < _all.Count; i++)
        {
            var r = _all[i];
            if (r.IsRunning && EngineObject.IsAlive(r.Owner)) _all[w++] = r;
            else r.Owner.Routines?.Forget(r);
        }
        if (w < _all.Count) _all.RemoveRange(w, _all.Count - w);
    }

    public void Clear()
    {
        foreach (var r in _all) r.Stop();
        _all.Clear();
    }
}
