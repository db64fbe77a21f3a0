using System.Runtime.InteropServices;

namespace Cluckworks.Desktop;

/// <summary>
/// SIGTERM, SIGHUP and SIGINT (Ctrl+C) end the run through the normal quit path (the save made durable, the
/// report written) instead of ending the process where it stands. The host's loop polls <see cref="Received"/>;
/// a second signal while the first is being handled ends the process the usual way.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _received;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { /* a signal this system does not have */ }
        }
    }

    /// <summary>The name of the signal that asked to quit ("SIGTERM"), or null.</summary>
    public string? Received => _received;

    private void OnSignal(PosixSignalContext context)
    {
        if (_received is not null) return;
        _received = context.Signal.ToString();
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
