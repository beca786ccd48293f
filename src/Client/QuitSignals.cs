using System.Runtime.InteropServices;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// Turns SIGINT (Ctrl+C) and SIGTERM into a requested quit: the frame loop ends after its current frame and the run
/// tears down and flushes its log as after any other quit. The signal's default action is always cancelled, so a
/// second Ctrl+C while the client shuts down never aborts the runtime.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly object _gate = new();
    private readonly PosixSignalRegistration[] _registrations;
    private EngineHost? _host;

    public QuitSignals() => _registrations = [Register(PosixSignal.SIGINT), Register(PosixSignal.SIGTERM)];

    /// <summary>The first quit signal received ("SIGINT" or "SIGTERM"), or null.</summary>
    public string? Received { get; private set; }

    /// <summary>Signals from now on quit this host; one that came before it existed quits it at once.</summary>
    public void Attach(EngineHost host)
    {
        lock (_gate)
        {
            _host = host;
            if (Received is not null) host.RequestQuit();
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }

    private PosixSignalRegistration Register(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
    {
        context.Cancel = true;
        lock (_gate)
        {
            Received ??= signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
            _host?.RequestQuit();
        }
    });
}
