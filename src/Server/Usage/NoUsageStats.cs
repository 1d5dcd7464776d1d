/*
 * Stands in for a counting store when counting is off: the two count methods discard their
 * arguments, and the reads, the flush and the dispose hand back finished tasks, so callers use it
 * like a real store and never wait on it. It holds no state.
 */
namespace Server.Usage;

/// <summary>Counting turned off (--usage off): nothing is queued or stored, every answer is empty.</summary>
public sealed class NoUsageStats : IUsageStats
{
    public void CountCheck(string channel, string servedVersion, string deviceId, DateTimeOffset at)
    {
    }

    public void CountReport(BootStep step, string channel, string version, string deviceId, string? cause, string? file, DateTimeOffset at)
    {
    }

    public Task<IReadOnlyList<HourlyDevices>> DevicesPerHourAsync(string? channel, DateTimeOffset from, DateTimeOffset to, CancellationToken cancellation = default) =>
        Task.FromResult<IReadOnlyList<HourlyDevices>>([]);

    public Task<IReadOnlyList<FunnelRow>> FunnelAsync(string? channel, CancellationToken cancellation = default) =>
        Task.FromResult<IReadOnlyList<FunnelRow>>([]);

    public Task<IReadOnlyList<FailureRow>> FailuresAsync(string? channel, int count, CancellationToken cancellation = default) =>
        Task.FromResult<IReadOnlyList<FailureRow>>([]);

    public Task FlushAsync(CancellationToken cancellation = default) => Task.CompletedTask;

    /// <summary>
    /// The one answer that is not empty: a null here would mean that the store can count, so the
    /// text tells a counter turned off from one that has merely seen nothing.
    /// </summary>
    public Task<string?> ProblemAsync(CancellationToken cancellation = default) => Task.FromResult<string?>("counting is turned off (--usage off)");

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
