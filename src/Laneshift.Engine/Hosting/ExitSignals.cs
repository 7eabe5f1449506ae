using System.Runtime.InteropServices;

namespace Laneshift.Engine.Hosting;

/// <summary>
/// Turns every signal whose default would end the process (SIGINT, SIGTERM, SIGHUP, SIGQUIT,
/// SIGUSR1, SIGUSR2, SIGALRM ...) into a request to stop: the first one cancels <see cref="Token"/>
/// so the frame loop ends and the game saves and closes as after a normal quit. A second signal
/// ends the process at once. The ending never waits on the frame loop: when the main thread has
/// not taken up the ending (<see cref="TryClaimEnding"/>) within <see cref="Grace"/> of the first
/// signal or of <see cref="BeginEnding"/>, the last word given to <see cref="WhenStuck"/> runs on a
/// thread of its own and the process exits.
/// </summary>
public sealed class ExitSignals : IDisposable
{
    /// <summary>How long the main thread has to take up the ending before it is ended from outside.</summary>
    public static readonly TimeSpan DefaultGrace = TimeSpan.FromSeconds(4);

    /// <summary>How long the main thread may take to finish an ending it took up.</summary>
    public static readonly TimeSpan FinishLimit = TimeSpan.FromSeconds(15);

    // Linux numbers of the signals whose default ends the process, beyond the named ones; the real-time
    // signals from SIGRTMIN + 1 (SIGRTMIN itself is the runtime's own).
    private static readonly int[] LinuxEndingSignals = { 10, 12, 14, 16, 24, 25, 26, 27, 29, 30 };
    private const int FirstRealTime = 35, LastRealTime = 64;

    private readonly CancellationTokenSource _stop = new();
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly ManualResetEventSlim _ending = new();
    private readonly ManualResetEventSlim _finished = new();
    private Func<PosixSignal?, int>? _lastWord;
    private Thread? _watch;
    private readonly Action<int> _exit;
    private int _received;
    private int _claimed; // 0 nobody, 1 the main thread, 2 the watch

    public ExitSignals() : this(DefaultGrace, ExitNow) { }

    /// <summary>Tests give a short grace and an exit of their own.</summary>
    internal ExitSignals(TimeSpan grace, Action<int> exit)
    {
        Grace = grace;
        _exit = exit;
        if (OperatingSystem.IsWindows()) return;
        foreach (var signal in EndingSignals())
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException or ArgumentOutOfRangeException)
            {
                // A signal this system does not have or will not hand over keeps its usual course.
            }
        }
    }

    /// <summary>The signals caught on this system.</summary>
    public static IEnumerable<PosixSignal> EndingSignals()
    {
        yield return PosixSignal.SIGINT;
        yield return PosixSignal.SIGTERM;
        yield return PosixSignal.SIGHUP;
        yield return PosixSignal.SIGQUIT;
        if (!OperatingSystem.IsLinux()) yield break;
        foreach (int raw in LinuxEndingSignals) yield return (PosixSignal)raw;
        for (int raw = FirstRealTime; raw <= LastRealTime; raw++) yield return (PosixSignal)raw;
    }

    /// <summary>How long the main thread has to take up the ending before it is ended from outside.</summary>
    public TimeSpan Grace { get; }

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Token => _stop.Token;

    /// <summary>The signal that asked to stop, if one did.</summary>
    public PosixSignal? Received => _received == 0 ? null : (PosixSignal)_received;

    /// <summary>
    /// Starts the watch: once the game is ending (a signal, or <see cref="BeginEnding"/>) and the main
    /// thread has not claimed the ending within <see cref="Grace"/>, <paramref name="lastWord"/> runs
    /// on the watch's thread (it saves and says so; it gets the signal, if one came) and the process
    /// exits with the status it returns.
    /// </summary>
    public void WhenStuck(Func<PosixSignal?, int> lastWord)
    {
        _lastWord = lastWord;
        if (_watch is not null) return;
        _watch = new Thread(Watch) { IsBackground = true, Name = "exit watch" };
        _watch.Start();
    }

    /// <summary>The game is ending by other means (window closed, quit, frames done): the watch starts counting.</summary>
    public void BeginEnding() => _ending.Set();

    /// <summary>
    /// The main thread takes up the ending; false when the watch already did (the main thread must
    /// then leave the store alone: the process is about to exit).
    /// </summary>
    public bool TryClaimEnding()
    {
        _ending.Set();
        return Interlocked.CompareExchange(ref _claimed, 1, 0) is 0 or 1;
    }

    /// <summary>The main thread has ended the game (saved and said so): the watch stands down.</summary>
    public void Finished() => _finished.Set();

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        int signal = (int)context.Signal;
        if (Interlocked.CompareExchange(ref _received, signal, 0) != 0)
        {
            // A second signal: the player means it.
            Console.Error.WriteLine($"laneshift: {NameOf(context.Signal)} received again; quitting at once");
            Console.Error.Flush();
            _exit(128 + Number(context.Signal));
            return;
        }
        _ending.Set();
        _stop.Cancel();
    }

    private void Watch()
    {
        _ending.Wait();
        if (_finished.Wait(Grace)) return;
        if (Interlocked.CompareExchange(ref _claimed, 2, 0) == 0)
        {
            int status = 1;
            try { status = _lastWord?.Invoke(Received) ?? 1; }
            catch (Exception ex) { Console.Error.WriteLine($"laneshift: quitting failed: {ex.Message}"); }
            Console.Error.Flush();
            _exit(status);
            return;
        }
        // The main thread took it up; it gets its time to finish, then the process ends anyway.
        if (_finished.Wait(FinishLimit)) return;
        Console.Error.WriteLine($"laneshift: the game did not finish closing within {FinishLimit.TotalSeconds:0} s; quitting");
        Console.Error.Flush();
        _exit(1);
    }

    /// <summary>The system's number of a signal (the runtime's named values are its own).</summary>
    public static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGQUIT => 3,
        PosixSignal.SIGTERM => 15,
        _ => (int)signal,
    };

    /// <summary>The name of a signal as the system writes it.</summary>
    public static string NameOf(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGHUP => "SIGHUP",
        PosixSignal.SIGQUIT => "SIGQUIT",
        _ when OperatingSystem.IsLinux() => (int)signal switch
        {
            10 => "SIGUSR1",
            12 => "SIGUSR2",
            14 => "SIGALRM",
            16 => "SIGSTKFLT",
            24 => "SIGXCPU",
            25 => "SIGXFSZ",
            26 => "SIGVTALRM",
            27 => "SIGPROF",
            29 => "SIGIO",
            30 => "SIGPWR",
            >= FirstRealTime and <= LastRealTime => $"SIGRTMIN+{(int)signal - 34}",
            _ => $"signal {(int)signal}",
        },
        _ => $"signal {(int)signal}",
    };

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        _finished.Set();
        _stop.Dispose();
    }

    // Ends the process without exit handlers, which could wait on the stuck main thread.
    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int status);
}
