/*
 * Measures seconds since this instance was constructed, unaffected by system clock changes.
 */
using System.Diagnostics;

namespace Engine.Loop;

public sealed class StopwatchRealClock : IRealClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double RealtimeSinceStartup => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
