using System.Collections.Concurrent;
using Laneshift.Engine.Diagnostics;

namespace Laneshift.Engine.Routines;

/// <summary>
/// Hands work from any thread to the main loop. Items run once per frame in the order they were
/// posted, in the sequence phase.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    internal void Post(SendOrPostCallback callback, object? state) => _queue.Enqueue((callback, state));

    public int Pending => _queue.Count;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception ex) { Log.Error($"main-loop work failed: {ex}"); }
        }
    }
}

/// <summary>Sends awaits and async-void failures back to the main loop.</summary>
internal sealed class MainLoopSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;

    public MainLoopSynchronizationContext(MainThreadQueue queue) => _queue = queue;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    public override SynchronizationContext CreateCopy() => this;
}
