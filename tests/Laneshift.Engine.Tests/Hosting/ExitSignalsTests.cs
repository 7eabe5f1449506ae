/*
 * Sends real signals to the test process with libc's kill and watches how ExitSignals answers. The
 * exit action handed to it only records the status, so the process lives on and _exits shows
 * whether an exit was asked for. Either the main thread claims the ending within the grace time
 * and no exit follows, or the grace time runs out, or a second signal arrives, and the exit is
 * called.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Laneshift.Engine.Hosting;

namespace Laneshift.Engine.Tests.Hosting;

/// <summary>
/// Signals sent to this very process: every signal whose default would end it is caught, and the
/// ending does not wait on a main thread that never comes back to it.
/// </summary>
public sealed class ExitSignalsTests
{
    /// <summary>
    /// These are Linux's numbers and some differ on other systems, so the tests that send signals
    /// return early elsewhere.
    /// </summary>
    private const int SigQuit = 3, SigUsr1 = 10, SigUsr2 = 12, SigAlrm = 14, SigTerm = 15;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The exit is called from another thread, so the tests wait on this collection with a time
    /// limit.
    /// </summary>
    private readonly BlockingCollection<int> _exits = new();

    private ExitSignals Start(TimeSpan grace) => new(grace, status => _exits.Add(status));

    [Theory]
    [InlineData(SigQuit, "SIGQUIT")]
    [InlineData(SigUsr1, "SIGUSR1")]
    [InlineData(SigUsr2, "SIGUSR2")]
    [InlineData(SigAlrm, "SIGALRM")]
    [InlineData(SigTerm, "SIGTERM")]
    public void A_signal_that_would_end_the_process_asks_the_loop_to_stop_instead(int signal, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        // A minute of grace cannot run out during the test, so any recorded exit would come from
        // the signal itself.
        using var signals = Start(TimeSpan.FromMinutes(1));

        Assert.Equal(0, kill(Environment.ProcessId, signal));

        Assert.True(signals.Token.WaitHandle.WaitOne(Limit), $"{name} did not reach the game");
        Assert.Equal(name, ExitSignals.NameOf(signals.Received!.Value));
        Assert.True(signals.TryClaimEnding());
        signals.Finished();
        Assert.False(_exits.TryTake(out _, TimeSpan.FromMilliseconds(300)), "the process was ended although the main thread took up the ending");
    }

    [Fact]
    public void A_main_thread_that_never_takes_up_the_ending_is_ended_from_the_signals_side_with_the_last_word()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var signals = Start(TimeSpan.FromMilliseconds(300));
        PosixSignal? heard = null;
        // The value returned here becomes the exit status: 0, not the 128 + 15 = 143 of a plain
        // SIGTERM.
        signals.WhenStuck(signal =>
        {
            heard = signal;
            return 0;
        });

        Assert.Equal(0, kill(Environment.ProcessId, SigTerm));

        Assert.True(_exits.TryTake(out int status, Limit), "the stuck game was never ended");
        Assert.Equal(0, status);
        Assert.Equal("SIGTERM", ExitSignals.NameOf(heard!.Value));
        // Once the watch has taken over, a late claim must fail, so that only one side does the
        // ending.
        Assert.False(signals.TryClaimEnding(), "the main thread was let near the store after the watch took over");
    }

    [Fact]
    public void A_window_closed_while_the_main_thread_is_stuck_before_its_ending_is_ended_too()
    {
        using var signals = Start(TimeSpan.FromMilliseconds(200));
        bool spoke = false;
        // No signal was sent, so the callback gets null; this test therefore runs on any system.
        signals.WhenStuck(signal =>
        {
            spoke = signal is null;
            return 0;
        });
        signals.BeginEnding();
        Assert.True(_exits.TryTake(out _, Limit));
        Assert.True(spoke);
    }

    [Fact]
    public void A_second_signal_ends_the_process_at_once_with_its_own_status()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var signals = Start(TimeSpan.FromMinutes(1));
        signals.WhenStuck(_ => 0);

        Assert.Equal(0, kill(Environment.ProcessId, SigUsr1));
        Assert.True(signals.Token.WaitHandle.WaitOne(Limit));
        // Sent only after the token is set, so the first signal has been handled and this one
        // counts as the second.
        Assert.Equal(0, kill(Environment.ProcessId, SigUsr2));

        Assert.True(_exits.TryTake(out int status, Limit), "the second signal did not end the game");
        // 128 + 12 = 140: the status comes from the second signal, and the 0 from WhenStuck is not
        // used.
        Assert.Equal(128 + SigUsr2, status);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
