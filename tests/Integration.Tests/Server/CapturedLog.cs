/*
 * Collects log lines in memory: each logger that CreateLogger hands out writes to the one list of
 * its provider, and Lines reads that list under the same lock.
 */
using Microsoft.Extensions.Logging;

namespace Integration.Tests.Server;

/// <summary>Keeps every formatted log line of a server with its category, for checks on what is logged.</summary>
internal sealed class CapturedLog : ILoggerProvider
{
    private readonly List<(string Category, string Line)> _lines = new();

    public IReadOnlyList<(string Category, string Line)> Lines
    {
        get
        {
            lock (_lines)
            {
                // A copy, so a test can walk the lines while the server goes on logging.
                return _lines.ToArray();
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner._lines)
            {
                // Formatters usually leave the exception out of their text, so it is added after a
                // space.
                owner._lines.Add((category, formatter(state, exception) + (exception is null ? string.Empty : " " + exception)));
            }
        }
    }
}
