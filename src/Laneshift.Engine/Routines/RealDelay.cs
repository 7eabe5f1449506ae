using System.Runtime.CompilerServices;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Engine.Routines;

/// <summary>
/// An awaitable wait of real milliseconds. The continuation runs on the main loop in the
/// sequence phase once the real-time clock has passed the due time; if the owning component
/// has been destroyed by then, the continuation is dropped and the sequence never resumes.
/// </summary>
public readonly struct RealDelay
{
    private readonly Component? _owner;
    private readonly int _milliseconds;

    private RealDelay(Component? owner, int milliseconds)
    {
        _owner = owner;
        _milliseconds = milliseconds;
    }

    /// <summary>A delay owned by a component (dropped with it).</summary>
    public static RealDelay For(Component owner, int milliseconds) => new(owner, milliseconds);

    /// <summary>A delay that no component owns; it always resumes.</summary>
    public static RealDelay Unowned(int milliseconds) => new(null, milliseconds);

    public Awaiter GetAwaiter() => new(_owner, _milliseconds);

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly Component? _owner;
        private readonly int _milliseconds;

        internal Awaiter(Component? owner, int milliseconds)
        {
            _owner = owner;
            _milliseconds = milliseconds;
        }

        /// <summary>A wait of zero or less does not yield.</summary>
        public bool IsCompleted => _milliseconds <= 0;

        public void OnCompleted(Action continuation)
        {
            var scheduler = DelayScheduler.Current ?? throw new InvalidOperationException("no game host is running");
            scheduler.Schedule(GameTime.RealTimeMs + _milliseconds, _owner, continuation);
        }

        public void GetResult() { }
    }
}
