using System.Runtime.InteropServices;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (the terminal closed) all end the game the normal way: the frame loop stops at the
/// end of its frame and the report and the final save are written. A second signal while that is under way is
/// left to the system, so a stuck exit can still be ended.
/// </summary>
internal sealed class SignalExit : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private volatile bool requested;

    public SignalExit()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    public bool Requested => requested;

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (requested)
        {
            // The system's default for the signal: the process ends now.
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        requested = true;
    }
}
