using System.Diagnostics;

namespace SceneBench;

/// <summary>Frame end times and allocation counts, written into arrays made up front so recording allocates nothing.</summary>
public sealed class FrameSamples
{
    private readonly long[] _ends;
    private readonly long[] _allocated;

    public FrameSamples(int frames)
    {
        _ends = new long[frames + 1];
        _allocated = new long[frames + 1];
    }

    public int Count { get; private set; }

    public void Mark()
    {
        if (Count < _ends.Length)
        {
            _ends[Count] = Stopwatch.GetTimestamp();
            _allocated[Count] = GC.GetAllocatedBytesForCurrentThread();
            Count++;
        }
    }

    public void Reset() => Count = 0;

    /// <summary>The time between consecutive marks, in microseconds.</summary>
    public double[] FrameMicroseconds()
    {
        var result = new double[Math.Max(0, Count - 1)];
        for (var i = 1; i < Count; i++)
        {
            result[i - 1] = (_ends[i] - _ends[i - 1]) * 1e6 / Stopwatch.Frequency;
        }

        return result;
    }

    public double AllocatedPerFrame() => Count < 2 ? 0 : (double)(_allocated[Count - 1] - _allocated[0]) / (Count - 1);
}
