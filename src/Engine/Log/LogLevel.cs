/*
 * Grades log entries; the console and file sinks show unlisted values as errors.
 */
namespace Engine.Log;

public enum LogLevel
{
    Information = 0,
    Warning = 1,
    Error = 2,
}
