namespace Engine.Log;

/// <summary>
/// Keeps the last lines in memory, for tests and for diagnostics after a headless run. Bounded: once
/// <see cref="Capacity"/> lines are held, each new line pushes out the oldest, so a long session does not grow
/// without end. A capacity of 0 keeps nothing.
/// </summary>
public sealed class CaptureLogSink : ILogSink
{
    public const int DefaultCapacity = 10_000;

    private readonly object _gate = new();
    private readonly Queue<LogEntry> _entries = new();

    public CaptureLogSink(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        Capacity = capacity;
    }

    /// <summary>How many of the most recent lines are kept.</summary>
    public int Capacity { get; }

    /// <summary>Lines pushed out (or not kept) because the capture was full.</summary>
    public long Dropped { get; private set; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    public IReadOnlyList<string> MessagesAt(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            if (Capacity == 0)
            {
                Dropped++;
                return;
            }

            if (_entries.Count == Capacity)
            {
                _entries.Dequeue();
                Dropped++;
            }

            _entries.Enqueue(entry);
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }
}
