using System.Runtime.InteropServices;

namespace Sandbox.Engine.Platform;

/// <summary>
/// Turns the system's requests to stop (SIGTERM, SIGINT, SIGHUP: a session ending, Ctrl+C, a closed terminal) into a
/// quit that the frame loop carries out on its own thread, so the normal shutdown runs and keeps what it keeps.
/// The handlers run on a thread of their own, so they only leave a mark; a second request while the first still
/// waits ends the process as the system meant, for a loop that never gets back to look.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    // The first signal's number (the platform's values are never zero), written once from the signal's thread.
    private int _signal;

    /// <summary>Starts listening; a signal the platform cannot hand over is left to its default.</summary>
    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The signal that asked the run to end, or null while none has.</summary>
    public PosixSignal? Received => Volatile.Read(ref _signal) is var s and not 0 ? (PosixSignal)s : null;

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref _signal, (int)context.Signal, 0) == 0) context.Cancel = true;
    }

    /// <summary>Called once a frame on the loop's thread: asks <paramref name="host"/> to quit once a signal came; true then.</summary>
    public bool Apply(Host host)
    {
        if (Received is not { } signal) return false;
        if (!host.QuitRequested)
        {
            Log.Info($"stopped by the system ({signal}); quitting as the player would, keeping the build");
            host.RequestQuit();
        }
        return true;
    }

    /// <summary>Gives the signals back to their defaults.</summary>
    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
