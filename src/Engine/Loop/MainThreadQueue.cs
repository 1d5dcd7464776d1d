using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Loop;

/// <summary>
/// Work handed to the main thread from anywhere. The runtime drains it at the update step of each tick and,
/// between rendered frames, in <see cref="EngineRuntime.Pump"/>, so finished I/O is picked up at once
/// instead of one item per frame. Each drain takes a snapshot: work posted while draining waits for the next one.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _items = new();
    private readonly SemaphoreSlim _signal = new(0);

    private static readonly long SpinBeforeSleepTicks = Stopwatch.Frequency / 4000;

    private int _outstanding;

    public int Count => _items.Count;

    /// <summary>Engine operations started and not finished yet (web requests in flight, scene loads).</summary>
    public int OutstandingOperations => Volatile.Read(ref _outstanding);

    internal void OperationStarted() => Interlocked.Increment(ref _outstanding);

    internal void OperationFinished() => Interlocked.Decrement(ref _outstanding);

    public void Post(SendOrPostCallback callback, object? state)
    {
        _items.Enqueue((callback, state));
        _signal.Release();
    }

    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    /// <summary>Blocks the calling thread until work is posted or the time-out passes. For hosts between frames.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_items.IsEmpty)
        {
            return true;
        }

        // With an operation in flight its completion is often a few hundred microseconds away (a chain of small
        // downloads on a fast link): watch for it briefly before paying for a sleep and a wake-up.
        if (OutstandingOperations > 0)
        {
            var until = Stopwatch.GetTimestamp() + Math.Min(SpinBeforeSleepTicks, (long)(timeout.TotalSeconds * Stopwatch.Frequency));
            while (Stopwatch.GetTimestamp() < until)
            {
                if (!_items.IsEmpty)
                {
                    return true;
                }

                Thread.SpinWait(30);
            }
        }

        return _signal.Wait(timeout);
    }

    internal int Drain(Action<Exception> onError)
    {
        var count = _items.Count;
        var done = 0;
        while (done < count && _items.TryDequeue(out var item))
        {
            done++;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }

        // Keep the semaphore from growing without bound; it is only a wake-up hint.
        while (_signal.CurrentCount > _items.Count && _signal.Wait(0))
        {
        }

        return done;
    }
}
