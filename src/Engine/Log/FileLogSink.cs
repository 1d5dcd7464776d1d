using System.Diagnostics;
using System.Text;
using Engine.Web;

namespace Engine.Log;

/// <summary>
/// Appends every line, with time and level, to a log file; written through per line so a crash keeps what was
/// written. Web addresses go in without their query and secrets (the file outlives the run). A log that cannot be written (a full disk, a file made read-only) never stops the game: its lines
/// are dropped, standard error says so once, and writing is tried again now and then on the monotonic clock;
/// the first line that gets through is preceded by the count of those dropped.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>How long a log that failed is left alone before it is tried again.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(5);

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly Func<TimeSpan> _monotonicNow;
    private readonly TextWriter _problems;
    private FileStream? _file;
    private long _dropped;
    private TimeSpan _retryAt;
    private bool _disposed;

    /// <param name="path">The log file, created with its folder when missing.</param>
    /// <param name="monotonicNow">The clock for the retry wait; the process's monotonic clock when none.</param>
    /// <param name="problems">Where a log that cannot be written is reported; standard error when none.</param>
    public FileLogSink(string path, Func<TimeSpan>? monotonicNow = null, TextWriter? problems = null)
    {
        Path = path;
        _monotonicNow = monotonicNow ?? ProcessClock;
        _problems = problems ?? Console.Error;
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        _file = Open(path);
    }

    public string Path { get; }

    /// <summary>Lines dropped since the log last took one.</summary>
    public long Dropped
    {
        get
        {
            lock (_gate)
            {
                return _dropped;
            }
        }
    }

    public void Write(LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Information => "INFO ",
            LogLevel.Warning => "WARN ",
            _ => "ERROR",
        };
        var context = entry.Context is null ? string.Empty : " [" + entry.Context + "]";
        var line = $"{DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {LoggedAddress.InText(entry.Message + context)}\n";
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            if (_file is null && !Reopen())
            {
                _dropped++;
                return;
            }

            try
            {
                if (_dropped > 0)
                {
                    Append($"{DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss.fff} WARN  {_dropped} log line(s) were dropped while {Path} could not be written.\n");
                    _dropped = 0;
                }

                Append(line);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Fail(ex);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Close();
        }
    }

    private static TimeSpan ProcessClock() => Stopwatch.GetElapsedTime(0);

    // Unbuffered: each line goes to the system at once, so nothing is left to fail when the log is closed.
    private static FileStream Open(string path) =>
        new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);

    private void Append(string text) => _file!.Write(s_utf8.GetBytes(text));

    private bool Reopen()
    {
        if (_monotonicNow() < _retryAt)
        {
            return false;
        }

        try
        {
            _file = Open(Path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _retryAt = _monotonicNow() + RetryAfter;
            return false;
        }
    }

    private void Fail(Exception ex)
    {
        var first = _dropped == 0;
        _dropped++;
        Close();
        _retryAt = _monotonicNow() + RetryAfter;
        if (!first)
        {
            return;
        }

        try
        {
            _problems.WriteLine($"The log file {Path} cannot be written ({ex.Message}); log lines are dropped until it can be written again.");
        }
        catch (IOException)
        {
            // Standard error gone as well: there is nowhere left to say it.
        }
    }

    private void Close()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing is buffered, so nothing is lost by a close that fails.
        }

        _file = null;
    }
}
