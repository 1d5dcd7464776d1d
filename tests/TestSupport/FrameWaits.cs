using System.Diagnostics;
using Engine;

namespace TestSupport;

/// <summary>
/// Waits of a test that drives a headless engine: frames of a fixed step on the manual clock, bounded by real
/// (monotonic) time. A frame count is no bound: an idle loop ticks thousands of frames in a millisecond, faster
/// than loopback I/O on a busy machine.
/// </summary>
public static class FrameWaits
{
    /// <summary>Long enough for any wait of a test on a loaded machine; a test that needs it has hung.</summary>
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan WaitSlice = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// Ticks frames of <paramref name="step"/> seconds until <paramref name="done"/> holds; false once
    /// <paramref name="budget"/> of real time has passed. While engine operations are in flight and nothing is
    /// ready it waits for them instead of ticking, so game time does not race ahead of the I/O.
    /// </summary>
    public static bool TickUntil(this EngineRuntime runtime, Func<bool> done, float step = 1f / 60f, TimeSpan? budget = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = budget ?? DefaultBudget;
        var queue = runtime.MainQueue;
        while (clock.Elapsed < limit)
        {
            // A slice at a time, so a condition that needs no frame (a request reaching a server hold) is seen.
            if (queue.Count == 0 && queue.OutstandingOperations > 0 && !queue.WaitForWork(WaitSlice))
            {
                if (done())
                {
                    return true;
                }

                continue;
            }

            runtime.Pump();
            if (done())
            {
                return true;
            }

            runtime.Tick(step);
            if (done())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Calls <paramref name="start"/> as game code is called, inside the engine's main-thread context, so the
    /// awaits in what it starts resume through the frame loop. Started from a test's own thread they would resume
    /// on the test runner's thread pool instead: off the main thread, and unseen by the loop waiting for them.
    /// </summary>
    public static T OnMainThread<T>(this EngineRuntime runtime, Func<T> start)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(runtime.SynchronizationContext);
        try
        {
            return start();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
