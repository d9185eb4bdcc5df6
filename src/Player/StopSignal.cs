using System.Runtime.InteropServices;

namespace Player;

/// <summary>Turns Ctrl+C and SIGTERM into a quit at the end of the frame, so the run ends as it would by its time.</summary>
internal sealed class StopSignal : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;

    public StopSignal(Action quit)
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; quit(); }),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quit(); }),
        ];
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in registrations)
        {
            registration.Dispose();
        }
    }
}
