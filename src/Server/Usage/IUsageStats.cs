namespace Server.Usage;

/// <summary>
/// What devices do with the releases, as the operator's console shows it: distinct devices per version per hour
/// (from the signed version checks) and the boot funnel and update failures (from the reports the clients send).
/// Counting is never in the way of the request that is counted: <see cref="CountCheck"/> and
/// <see cref="CountReport"/> only queue; a writer stores the queue in batches.
/// </summary>
public interface IUsageStats : IAsyncDisposable
{
    /// <summary>A version check answered with <paramref name="servedVersion"/> for <paramref name="deviceId"/>.</summary>
    void CountCheck(string channel, string servedVersion, string deviceId, DateTimeOffset at);

    /// <summary>A client's report of a step of its boot: <see cref="BootStep"/>; a failure names its cause and file.</summary>
    void CountReport(BootStep step, string channel, string version, string deviceId, string? cause, string? file, DateTimeOffset at);

    /// <summary>Distinct devices per version per hour in [from, to), oldest hour first; channel null for all.</summary>
    Task<IReadOnlyList<HourlyDevices>> DevicesPerHourAsync(string? channel, DateTimeOffset from, DateTimeOffset to, CancellationToken cancellation = default);

    /// <summary>Per version: version checks, updates finished and entries reached (distinct devices each).</summary>
    Task<IReadOnlyList<FunnelRow>> FunnelAsync(string? channel, CancellationToken cancellation = default);

    /// <summary>Update failures by cause and file, most frequent first.</summary>
    Task<IReadOnlyList<FailureRow>> FailuresAsync(string? channel, int count, CancellationToken cancellation = default);

    /// <summary>Writes what is queued (tests, shutdown).</summary>
    Task FlushAsync(CancellationToken cancellation = default);

    /// <summary>Why the store cannot count now (for the health view), or null when it can.</summary>
    Task<string?> ProblemAsync(CancellationToken cancellation = default);

    /// <summary>Counts left out because the queue was full (the store could not keep up).</summary>
    long Dropped => 0;
}

public enum BootStep
{
    UpdateFinished,
    EntryReached,
    UpdateFailed,
}

public sealed record HourlyDevices(DateTimeOffset Hour, string Version, long Devices);

public sealed record FunnelRow(string Version, long Checks, long UpdatesFinished, long EntriesReached);

public sealed record FailureRow(string Cause, string? File, long Count, DateTimeOffset Last);
