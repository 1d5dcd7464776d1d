/*
 * Checks that the runtime's in-memory log capture keeps the newest lines up to its capacity and
 * counts the ones pushed out. Lines go in through runtime.Log and are read back from
 * runtime.Capture.
 */
using Engine.Log;

namespace Engine.Tests.Log;

public sealed class CaptureLogSinkTests
{
    [Theory]
    [InlineData(3, 5, new[] { "2", "3", "4" }, 2)]
    [InlineData(3, 2, new[] { "0", "1" }, 0)]
    [InlineData(0, 4, new string[0], 0)]
    public void The_capture_keeps_the_latest_lines_up_to_its_capacity(int capacity, int written, string[] kept, long dropped)
    {
        using var runtime = new EngineRuntime(new EngineOptions { CapturedLogLines = capacity });
        for (var i = 0; i < written; i++)
        {
            runtime.Log.Info(i.ToString());
        }

        // With capacity 3 and five lines, "0" and "1" are pushed out, so Dropped is 2. With
        // capacity 0 nothing is kept, yet Dropped stays 0.
        Assert.Equal(kept, runtime.Capture.Messages);
        Assert.Equal(capacity, runtime.Capture.Capacity);
        Assert.Equal(dropped, runtime.Capture.Dropped);
    }

    [Fact]
    public void The_default_capture_is_bounded()
    {
        using var runtime = new EngineRuntime();
        for (var i = 0; i < CaptureLogSink.DefaultCapacity + 10; i++)
        {
            runtime.Log.Info("line " + i);
        }

        Assert.Equal(CaptureLogSink.DefaultCapacity, runtime.Capture.Entries.Count);
        Assert.Equal("line 10", runtime.Capture.Messages[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new CaptureLogSink(-1));
    }
}
