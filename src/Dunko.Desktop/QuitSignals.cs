using System.Runtime.InteropServices;

namespace Dunko.Desktop;

/// <summary>
/// SIGTERM (how a desktop session ends its programs) and SIGINT (Ctrl+C) save and quit the game
/// as closing its window does. The embedded board's web host listens for them too and, left to
/// itself, stops only the board. A second signal is left to its default: it ends the process.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Action<string> _quit;
    private int _received;

    private QuitSignals(Action<string> quit) => _quit = quit;

    /// <summary><paramref name="quit"/> gets the signal's name, on a thread of the runtime's.</summary>
    public static QuitSignals Listen(Action<string> quit)
    {
        var signals = new QuitSignals(quit);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle)); }
            catch (PlatformNotSupportedException) { }
        }
        return signals;
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        _quit(context.Signal.ToString());
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
