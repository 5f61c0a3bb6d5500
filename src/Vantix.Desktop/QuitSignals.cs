using System.Runtime.InteropServices;
using Vantix.Platform;

namespace Vantix.Desktop;

/// <summary>
/// Ctrl+C in a terminal, SIGTERM from the session or a service manager, and SIGHUP when the
/// terminal goes away make the game leave its loop as if the window were closed, so preferences
/// are saved and the local leaderboard closes its database. A second signal while that is under
/// way ends the process at once, in case the loop is stuck.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    private QuitSignals(Action quit, DevLog log)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref _received) > 1)
                {
                    return;
                }
                context.Cancel = true;
                log.Write($"{context.Signal} received: quitting");
                quit();
            }));
        }
    }

    public static QuitSignals Register(Action quit, DevLog log) => new(quit, log);

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }
}
