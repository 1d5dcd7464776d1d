namespace Server.Records;

/// <summary>
/// The last records of one kind, for a listing, each also appended as one line to a log file a person can read.
/// </summary>
public sealed class RecentRecords<T>
{
    private readonly Queue<T> _items = new();
    private readonly int _capacity;
    private readonly string? _logFile;

    public RecentRecords(int capacity, string? logFile)
    {
        _capacity = Math.Max(1, capacity);
        _logFile = logFile;
    }

    public void Add(T item, string logLine)
    {
        lock (_items)
        {
            _items.Enqueue(item);
            while (_items.Count > _capacity)
            {
                _items.Dequeue();
            }

            if (_logFile is not null)
            {
                File.AppendAllText(_logFile, logLine.ReplaceLineEndings(" ") + "\n");
            }
        }
    }

    public IReadOnlyList<T> Snapshot()
    {
        lock (_items)
        {
            return _items.ToArray();
        }
    }
}
