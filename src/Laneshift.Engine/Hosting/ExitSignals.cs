using System.Runtime.InteropServices;

namespace Laneshift.Engine.Hosting;

/// <summary>
/// Turns SIGINT, SIGTERM and SIGHUP into a request to stop: the first one cancels <see cref="Token"/>
/// so the frame loop ends and the game saves and closes as after a normal quit; later signals take
/// their usual course.
/// </summary>
public sealed class ExitSignals : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    public ExitSignals()
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
    }

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Token => _stop.Token;

    /// <summary>The signal that asked to stop, if one did.</summary>
    public PosixSignal? Received => _received == 0 ? null : (PosixSignal)_received;

    private void OnSignal(PosixSignalContext context)
    {
        // Only the first signal is ours to handle; later ones take their usual course.
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) != 0) return;
        context.Cancel = true;
        _stop.Cancel();
    }

    /// <summary>The name of a signal as the system writes it.</summary>
    public static string NameOf(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => signal.ToString(),
    };

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        _stop.Dispose();
    }
}
