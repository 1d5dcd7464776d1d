namespace Server.Records;

/// <summary>The last records of one kind, as the listings show them (oldest first), kept where the instances share them.</summary>
public interface IRecordStore<T>
{
    /// <summary>Keeps <paramref name="record"/> for the listing and appends <paramref name="logLine"/> to this instance's log file.</summary>
    Task AddAsync(T record, string logLine, CancellationToken cancellation = default);

    Task<IReadOnlyList<T>> ListAsync(CancellationToken cancellation = default);

    /// <summary>The listing for a synchronous caller (the host's own properties).</summary>
    IReadOnlyList<T> Snapshot();
}
