using System.Runtime.InteropServices;

namespace vorlane.app;

/// <summary>
/// SIGINT, SIGTERM and SIGHUP end the run as a quit does: the loop sees <see cref="Received"/> at its next frame,
/// the game saves, the outputs are written and the temporary folder removed; the exit code is then 128 + the
/// signal's number (130, 143, 129), as shells expect. A second signal while that is under way ends the process at
/// once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    volatile int received;

    public QuitSignals()
    {
        foreach (var s in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(s, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The number of the first signal received (2, 15, 1), or 0.</summary>
    public int Received => received;

    /// <summary>The exit code for a run that a signal ended, or 0.</summary>
    public int ExitCode => received == 0 ? 0 : 128 + received;

    void OnSignal(PosixSignalContext context)
    {
        int number = context.Signal switch
        {
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            PosixSignal.SIGHUP => 1,
            _ => 15,
        };
        // The first one asks the loop to quit; a second one takes the default action (the process ends).
        context.Cancel = Interlocked.CompareExchange(ref received, number, 0) == 0;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
