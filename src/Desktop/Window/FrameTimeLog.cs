using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Log;
using Engine.Loop;

namespace Desktop.Window;

/// <summary>
/// The window's main-thread time per frame, for --frame-times: the tick without drawing (input, game code,
/// effects, audio), the drawing of the view, and its presentation (the swap), in milliseconds. Kept in memory
/// (no file work in the loop) and written as one line per frame when the run ends. As a log sink it also notes
/// after which frame each log line came, so a reader can find the frames of a stretch of play ("Level 1 started"
/// to "Level 1 won").
/// </summary>
public sealed class FrameTimeLog : ILogSink
{
    private readonly List<(double Tick, double Draw, double Present)> _frames = new(4096);
    private readonly List<(int Frame, string Message)> _marks = new();
    private readonly Lock _marksLock = new();
    private volatile int _framesDone;
    private long _frameStart;
    private long _drawStart;
    private double _draw;
    private long _presentStart;

    /// <summary>Frames recorded so far.</summary>
    public int Count => _frames.Count;

    /// <summary>A renderer that times <paramref name="inner"/>'s drawing as this frame's drawing.</summary>
    public IFrameRenderer Timing(IFrameRenderer inner) => new TimedRenderer(inner, this);

    public void FrameStarted()
    {
        _frameStart = Stopwatch.GetTimestamp();
        _draw = 0;
    }

    public void PresentStarted() => _presentStart = Stopwatch.GetTimestamp();

    public void FrameEnded()
    {
        var end = Stopwatch.GetTimestamp();
        var present = Stopwatch.GetElapsedTime(_presentStart, end).TotalMilliseconds;
        var total = Stopwatch.GetElapsedTime(_frameStart, end).TotalMilliseconds;
        _frames.Add((total - present - _draw, _draw, present));
        _framesDone = _frames.Count;
    }

    public void Write(LogEntry entry)
    {
        lock (_marksLock)
        {
            _marks.Add((_framesDone, entry.Message.ReplaceLineEndings(" ")));
        }
    }

    /// <summary>
    /// Writes "frame tick_ms draw_ms present_ms total_ms" lines after a header line starting with "#"; a log line
    /// written during frame N comes as "# N: message" before that frame's line.
    /// </summary>
    public void Write(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        using var writer = new StreamWriter(path);
        writer.WriteLine("# frame tick_ms draw_ms present_ms total_ms");
        (int Frame, string Message)[] marks;
        lock (_marksLock)
        {
            marks = _marks.ToArray();
        }

        var next = 0;
        for (var i = 0; i < _frames.Count; i++)
        {
            for (; next < marks.Length && marks[next].Frame <= i; next++)
            {
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# {i + 1}: {marks[next].Message}"));
            }

            var (tick, draw, present) = _frames[i];
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i + 1} {tick:F3} {draw:F3} {present:F3} {tick + draw + present:F3}"));
        }
    }

    private sealed class TimedRenderer : IFrameRenderer
    {
        private readonly IFrameRenderer _inner;
        private readonly FrameTimeLog _log;

        public TimedRenderer(IFrameRenderer inner, FrameTimeLog log) => (_inner, _log) = (inner, log);

        public void Render(EngineRuntime runtime)
        {
            _log._drawStart = Stopwatch.GetTimestamp();
            _inner.Render(runtime);
            _log._draw += Stopwatch.GetElapsedTime(_log._drawStart).TotalMilliseconds;
        }
    }
}
