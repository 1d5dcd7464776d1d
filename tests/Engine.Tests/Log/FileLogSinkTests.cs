/*
 * Drives a FileLogSink through a full disk and its recovery. The clock and the writer for problems
 * are passed in, so the test moves time by hand and can read what the sink says about its own
 * failure.
 */
using Engine.Log;
using Engine.Tests.Storage;

namespace Engine.Tests.Log;

public sealed class FileLogSinkTests
{
    [FullDiskFact]
    public void A_log_on_a_full_disk_drops_its_lines_says_so_once_and_goes_on_when_there_is_room()
    {
        using var disk = new FullTmpfs();
        var now = TimeSpan.Zero;
        var problems = new StringWriter();
        var path = Path.Combine(disk.Path, "engine.log");
        var sink = new FileLogSink(path, () => now, problems);

        for (var i = 0; i < 3; i++)
        {
            sink.Write(new LogEntry(LogLevel.Warning, "lost " + i, null));
        }

        var said = Assert.Single(problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, said);
        Assert.Equal(3, sink.Dropped);

        // Room again: the sink waits out its retry time on its clock, then writes the count and the new line.
        disk.Free();
        sink.Write(new LogEntry(LogLevel.Information, "too early", null));
        // The clock has stood still until here, so the "too early" line fell inside the retry time
        // and raised the dropped count from 3 to 4. The next write is the first one due for a
        // retry.
        now += FileLogSink.RetryAfter;
        sink.Write(new LogEntry(LogLevel.Information, "back", null));
        sink.Dispose();

        var lines = File.ReadAllLines(path);
        Assert.Collection(
            lines,
            l => Assert.EndsWith("WARN  4 log line(s) were dropped while " + path + " could not be written.", l),
            l => Assert.EndsWith("INFO  back", l));
        // The whole outage, the refused early write included, gives a single problem line.
        Assert.Single(problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
