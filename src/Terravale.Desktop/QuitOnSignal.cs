using System.Runtime.InteropServices;
using Orrery.Hosting;

namespace Terravale.Desktop;

/// <summary>
/// Turns Ctrl+C (SIGINT) and a polite kill (SIGTERM) into the game's own quit: the loop ends after its frame,
/// the quit saves, and the process exits 0. A second signal while quitting ends the process at once.
/// </summary>
public sealed class QuitOnSignal : IDisposable
{
    readonly GameHost host;
    readonly PosixSignalRegistration[] registrations;
    int received;

    public QuitOnSignal(GameHost host)
    {
        this.host = host;
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
        ];
    }

    // Runs on a thread of its own, never the game's: it only raises the flag the loop reads.
    void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return;
        context.Cancel = true;
        host.Log.Info($"{context.Signal} received; quitting.");
        host.Application.Quit();
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }
}
