/*
 * Takes entries from EngineLog on the logging thread, possibly several at once.
 */
namespace Engine.Log;

public interface ILogSink
{
    void Write(LogEntry entry);
}
