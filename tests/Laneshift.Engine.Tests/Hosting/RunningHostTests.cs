/*
 * Checks that static entry points such as GameHost.Current, Prefs, Log and GameRandom resolve by
 * thread and not for the whole process. Each test starts a second thread through Unrelated, and
 * where two hosts are needed, events hold both alive at the same time. The second thread leaves
 * its findings in captured locals, which are asserted after Join. Waits on the test's side have a
 * time limit, so a blocked thread fails the test instead of hanging it.
 */
using Laneshift.Engine.Ads;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Timing;

namespace Laneshift.Engine.Tests.Hosting;

/// <summary>Hosts on different threads at once (as tests run): each thread's static entry points reach its own host.</summary>
public class RunningHostTests
{
    /// <summary>Runs <paramref name="body"/> on a thread of its own that starts outside any host, as another test's thread would.</summary>
    private static Thread Unrelated(Action body)
    {
        // A background thread does not keep the test process alive if its body never returns.
        var thread = new Thread(() => body()) { IsBackground = true };
        // A new thread normally inherits the execution context, and with it the async-local values
        // of its starter. Flow is held back for the start only; leaving the using restores it.
        using (ExecutionContext.SuppressFlow()) thread.Start();
        return thread;
    }

    [Fact]
    public void Two_threads_running_hosts_at_once_each_read_and_write_their_own()
    {
        using var mine = new HeadlessHost();
        using var made = new ManualResetEventSlim();
        using var checkedMine = new ManualResetEventSlim();
        // seenThereBefore begins as this thread's host, so the null asserted later proves that the
        // other thread really read GameHost.Current and found none.
        GameHost? other = null, seenThereBefore = mine.Host, seenThereAfter = null;
        float otherValue = 0f;
        var thread = Unrelated(() =>
        {
            seenThereBefore = GameHost.Current;
            using var there = new HeadlessHost(new HostOptions { Seed = 1 });
            other = there.Host;
            Prefs.SetInt("where", 2);
            Log.Warning("written over there");
            made.Set();
            // Keeps the second host running until this thread has done its own writes, so the two
            // overlap. Only then does it draw its random number.
            checkedMine.Wait();
            otherValue = GameRandom.Value;
            seenThereAfter = GameHost.Current;
        });
        Assert.True(made.Wait(TimeSpan.FromSeconds(10)));

        // Read before Join, but made.Set() comes after these assignments, so they are complete
        // here.
        Assert.Null(seenThereBefore);
        Assert.Same(mine.Host, GameHost.Current);
        Assert.NotSame(other, GameHost.Current);
        // The same key is written on both threads with different values, 1 here and 2 there; one
        // shared store would lose one of them.
        Prefs.SetInt("where", 1);
        Log.Warning("written here");
        Assert.Same(mine.Host.Clock, GameTime.Clock);
        float myValue = GameRandom.Value;
        checkedMine.Set();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));

        Assert.Same(other, seenThereAfter);
        Assert.Equal(1, mine.Host.Prefs.GetInt("where"));
        Assert.Equal(2, other!.Prefs.GetInt("where"));
        Assert.True(mine.Host.Log.Contains("written here"));
        Assert.False(mine.Host.Log.Contains("written over there"));
        Assert.True(other.Log.Contains("written over there"));
        Assert.False(other.Log.Contains("written here"));
        // Both seeded 1 and neither drew before: the same first draw, from generators of their own.
        Assert.Equal(myValue, otherValue);
    }

    [Fact]
    public void What_the_advert_sdks_thread_logs_reaches_the_host_that_made_it_while_another_thread_runs_a_host()
    {
        // The real clock lets the load complete after 1 ms on the SDK's thread, without this test
        // stepping a frame.
        using var mine = HeadlessHost.StartScene(_ => { }, new HostOptions
        {
            Settings = new Dictionary<string, string> { [AdvertSettings.ClockKey] = "real", [AdvertSettings.LoadDelayKey] = "1" },
        });
        var sdk = AdvertSdk.Current!;
        using var otherRuns = new ManualResetEventSlim();
        using var logged = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        sdk.LoadRewarded("unit", sdk.NewRequest(), (_, _) =>
        {
            // Raised on the SDK's thread, once a host runs on another thread too.
            otherRuns.Wait(TimeSpan.FromSeconds(10));
            Log.Warning("raised on the sdk's thread");
            logged.Set();
        });
        GameHost? other = null;
        var thread = Unrelated(() =>
        {
            using var there = new HeadlessHost();
            other = there.Host;
            otherRuns.Set();
            // Holds the second host open until the callback has logged, so the message has two
            // running hosts it could reach.
            release.Wait(TimeSpan.FromSeconds(10));
        });
        Assert.True(logged.Wait(TimeSpan.FromSeconds(10)));
        release.Set();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));

        Assert.True(mine.Log.Contains("raised on the sdk's thread", LogLevel.Warning));
        Assert.False(other!.Log.Contains("raised on the sdk's thread"));
    }

    [Fact]
    public void A_thread_that_never_ran_a_host_has_a_detached_state_of_its_own()
    {
        // No host runs on this thread either, so the sink set here belongs to its detached state.
        var mySink = new LogCapture();
        Log.Sink = mySink;
        ILogSink? seenThere = null;
        var thread = Unrelated(() =>
        {
            seenThere = Log.Sink;
            Log.Sink = new LogCapture();
            Log.Warning("written over there");
        });
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        // The other thread starts with a sink of its own, and replacing that one leaves this
        // thread's sink in place.
        Assert.NotSame(mySink, seenThere);
        Assert.Same(mySink, Log.Sink);
        Assert.False(mySink.Contains("written over there"));
    }
}
