using System.Runtime.InteropServices;
using Microsoft.Extensions.Hosting;

namespace Server.Hosting;

/// <summary>
/// Stops the host on Ctrl+C, SIGTERM and SIGQUIT, as the framework's console lifetime does, and keeps which one
/// it was, so the shutdown line can say why the server stops.
/// </summary>
internal sealed class SignalLifetime(IHostApplicationLifetime lifetime) : IHostLifetime, IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private string? _reason;

    /// <summary>The signal that stopped the server, or null when its host was asked in code.</summary>
    public string? Reason => Volatile.Read(ref _reason);

    public Task WaitForStartAsync(CancellationToken cancellationToken)
    {
        foreach (var (signal, reason) in new[]
        {
            (PosixSignal.SIGINT, "Ctrl+C (SIGINT)"),
            (PosixSignal.SIGTERM, "SIGTERM"),
            (PosixSignal.SIGQUIT, "SIGQUIT"),
        })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // The host stops in order; the process must not end before it has.
                context.Cancel = true;
                Interlocked.CompareExchange(ref _reason, reason, null);
                lifetime.StopApplication();
            }));
        }

        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }
}
