namespace Server.Records;

/// <summary>
/// The last records of one kind in this process's memory (the default of a single instance), each also appended
/// as one line to a log file.
/// </summary>
public sealed class RecentRecords<T> : IRecordStore<T>
{
    private readonly Queue<T> _items = new();
    private readonly int _capacity;
    private readonly RecordLogFile _log;

    public RecentRecords(int capacity, string? logFile, long logMaxBytes = RecordLogLimits.DefaultMaxBytes, int logKeptFiles = RecordLogLimits.DefaultKeptFiles)
    {
        _capacity = Math.Max(1, capacity);
        _log = new RecordLogFile(logFile, logMaxBytes, logKeptFiles);
    }

    /// <summary>The line goes to the log file first: a record that could not be written is not listed either.</summary>
    public void Add(T item, string logLine)
    {
        _log.Append(logLine);
        lock (_items)
        {
            _items.Enqueue(item);
            while (_items.Count > _capacity)
            {
                _items.Dequeue();
            }
        }
    }

    public Task AddAsync(T record, string logLine, CancellationToken cancellation = default)
    {
        Add(record, logLine);
        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<T>> ListAsync(CancellationToken cancellation = default) => Task.FromResult(Snapshot());

    public IReadOnlyList<T> Snapshot()
    {
        lock (_items)
        {
            return _items.ToArray();
        }
    }
}
