using System.Runtime.InteropServices;

namespace Tumblemoor.Shared;

/// <summary>
/// Ctrl+C (SIGINT), a polite kill (SIGTERM) and a closed terminal (SIGHUP) ask the run to stop: the host
/// finishes its frame, the world saves on its way out, the log gets its end line, and the process exits
/// with 128 + the signal's number, as a shell expects of a program a signal stopped.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly PosixSignalRegistration[] registrations;
    int received;

    public StopSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, 2)),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, 15)),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => Stop(c, 1)),
        ];
    }

    void Stop(PosixSignalContext context, int number)
    {
        context.Cancel = true;
        Interlocked.CompareExchange(ref received, number, 0);
    }

    /// <summary>True once a stop signal has arrived.</summary>
    public bool Stopped => Volatile.Read(ref received) != 0;

    /// <summary>128 + the first signal's number (130 for SIGINT, 143 for SIGTERM, 129 for SIGHUP).</summary>
    public int ExitCode => 128 + Volatile.Read(ref received);

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
