namespace Engine.Log;

/// <summary>
/// The engine's log. Messages are written as given (no prefix of our own); each sink decides how a line looks.
/// Safe to call from any thread: the alert sender logs from the thread pool.
/// </summary>
public sealed class EngineLog
{
    private ILogSink[] _sinks = Array.Empty<ILogSink>();

    public void AddSink(ILogSink sink)
    {
        lock (this)
        {
            _sinks = _sinks.Append(sink).ToArray();
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (this)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public void Info(object? message, object? context = null) => Write(LogLevel.Information, message, context);

    public void Warning(object? message, object? context = null) => Write(LogLevel.Warning, message, context);

    public void Error(object? message, object? context = null) => Write(LogLevel.Error, message, context);

    public void Write(LogLevel level, object? message, object? context = null)
    {
        var entry = new LogEntry(level, message?.ToString() ?? "Null", context);
        foreach (var sink in _sinks)
        {
            sink.Write(entry);
        }
    }
}
