using System.Diagnostics;
using Laneshift.Engine.Diagnostics;

namespace Laneshift.Engine.Ads;

/// <summary>
/// The stand-in SDK's own thread: everything the SDK raises (load completions, rewards, advert
/// events) runs here, one item at a time, earliest due first, in the order scheduled among equals.
/// Under <see cref="AdvertClock.Real"/> an item runs when the wall clock reaches it. Under
/// <see cref="AdvertClock.Frames"/> time is the host's real-time clock, and items run only when the
/// main loop calls <see cref="RunDue"/>, which waits until the thread has run all of them: the same
/// hops between threads, but a repeatable run.
/// </summary>
internal sealed class AdvertThread : IDisposable
{
    private struct Item
    {
        public double Due;
        public long Order;
        public Action Work;
    }

    private readonly object _gate = new();
    private readonly List<Item> _items = new();
    private readonly Thread _thread;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly Func<double>? _frameClock;
    private double _releasedUntil = double.NegativeInfinity;
    private long _order;
    private bool _busy;
    private bool _stopping;

    /// <param name="frameClock">The host's real-time clock in milliseconds for the frame-stepped mode; null runs by the wall clock.</param>
    public AdvertThread(Func<double>? frameClock)
    {
        _frameClock = frameClock;
        _thread = new Thread(Loop) { IsBackground = true, Name = "advert sdk" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    /// <summary>Milliseconds on this thread's clock.</summary>
    public double Now => _frameClock is null ? _wall.Elapsed.TotalMilliseconds : _frameClock();

    /// <summary>Items waiting to run.</summary>
    public int Pending
    {
        get { lock (_gate) return _items.Count; }
    }

    /// <summary>Runs <paramref name="work"/> on this thread <paramref name="delayMs"/> milliseconds from now. Any thread may call it.</summary>
    public void Schedule(double delayMs, Action work)
    {
        double due;
        // Items scheduled from this thread while it runs due work take the released time as now,
        // so a chain of immediate items finishes within the same frame.
        if (_frameClock is not null && Environment.CurrentManagedThreadId == _thread.ManagedThreadId)
            lock (_gate) due = _releasedUntil + Math.Max(0, delayMs);
        else due = Now + Math.Max(0, delayMs);
        lock (_gate)
        {
            if (_stopping) return;
            var item = new Item { Due = due, Order = _order++, Work = work };
            int at = _items.Count;
            while (at > 0 && _items[at - 1].Due > due) at--;
            _items.Insert(at, item);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Frame-stepped mode: lets the thread run everything due by <paramref name="nowMs"/> (and what
    /// that schedules for the same moment) and returns once it has. Does nothing in the real-time mode.
    /// </summary>
    public void RunDue(double nowMs)
    {
        if (_frameClock is null) return;
        lock (_gate)
        {
            _releasedUntil = nowMs;
            // Nothing due and nothing running: the thread sleeps on (waking it every frame costs a system call).
            if (!WorkDue) return;
            Monitor.PulseAll(_gate);
            while (!_stopping && WorkDue) Monitor.Wait(_gate);
        }
    }

    /// <summary>Work is running, or due by the time released (read under the gate).</summary>
    private bool WorkDue => _busy || (_items.Count > 0 && _items[0].Due <= _releasedUntil);

    private void Loop()
    {
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopping) return;
                    if (_items.Count > 0)
                    {
                        double limit = _frameClock is null ? _wall.Elapsed.TotalMilliseconds : _releasedUntil;
                        double wait = _items[0].Due - limit;
                        if (wait <= 0) break;
                        if (_frameClock is null) Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Min(wait, int.MaxValue)));
                        else Monitor.Wait(_gate);
                    }
                    else Monitor.Wait(_gate);
                }
                work = _items[0].Work;
                _items.RemoveAt(0);
                _busy = true;
            }
            try { work(); }
            catch (Exception ex) { Log.Error($"advert callback failed: {ex}"); }
            lock (_gate)
            {
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Stops the thread; what is still waiting never runs.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            _items.Clear();
            Monitor.PulseAll(_gate);
        }
        if (Environment.CurrentManagedThreadId != _thread.ManagedThreadId) _thread.Join(TimeSpan.FromSeconds(2));
    }
}
