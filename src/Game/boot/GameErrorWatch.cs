using Engine.Log;
using Engine.Scene;
using Match.Hot;

/// <summary>
/// Watches the engine log while a new start proves itself: an error raised by a component of the downloaded game
/// code (its entry, its first frames) means the start failed. Log lines may come from any thread.
/// </summary>
internal sealed class GameErrorWatch : ILogSink
{
    private volatile string? _failure;

    /// <summary>The first such error, or none.</summary>
    public string? Failure => _failure;

    public void Write(LogEntry entry)
    {
        if (_failure is null && entry.Level == LogLevel.Error && entry.Context is Component component && IsGameCode(component))
        {
            _failure = entry.Message.Split('\n')[0];
        }
    }

    private static bool IsGameCode(Component component)
    {
        var module = component.GetType().Assembly.GetName().Name;
        return HotDllMgr.hotPath.Any(p => string.Equals(Path.GetFileNameWithoutExtension(p), module, StringComparison.Ordinal));
    }
}
