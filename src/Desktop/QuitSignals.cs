using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM close the game the way closing its window does: the frame loop ends,
/// the preferences are flushed, the built-in back-end stops and lets go of its database. Without this
/// the built-in back-end's web host would take the signals for itself and the game would run on.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly PosixSignalRegistration[] registrations;

    public QuitSignals(Runtime runtime)
    {
        void Quit(PosixSignalContext context)
        {
            context.Cancel = true; // the orderly way below, instead of the runtime's immediate exit
            runtime.log.Info($"{context.Signal} received: closing");
            runtime.Post(runtime.device.Quit);
        }
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit)];
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
