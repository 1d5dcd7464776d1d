namespace Engine.Loop;

/// <summary>
/// The awaitable side of the frame loop: next frame, a delay in game time, waiting while a condition holds.
/// All of them complete at the update step of a tick, on the main thread. A condition that throws completes
/// its task with that error, which reaches the awaiter.
/// </summary>
public sealed class TaskWaiters
{
    private readonly GameTime _time;
    private readonly List<Waiter> _waiters = new();
    private readonly List<Waiter> _completing = new();
    private bool _isCompleting;

    internal TaskWaiters(GameTime time) => _time = time;

    public int Pending => _waiters.Count;

    /// <summary>Completes at the update step of the next tick.</summary>
    public Task NextFrame(CancellationToken cancellation = default) =>
        Add(new Waiter(_time.FrameCount, double.NaN, null, cancellation));

    /// <summary>Completes at the first update step at which this many seconds of game time have passed.</summary>
    public Task Delay(float seconds, CancellationToken cancellation = default) =>
        Add(new Waiter(-1, _time.Time + seconds, null, cancellation));

    /// <summary>Completes at the first update step at which the condition is false; it is tested once per frame.</summary>
    public Task WaitWhile(Func<bool> condition, CancellationToken cancellation = default) =>
        Add(new Waiter(-1, double.NaN, condition, cancellation));

    /// <summary>Completes at the first update step at which the condition is true.</summary>
    public Task WaitUntil(Func<bool> condition, CancellationToken cancellation = default) =>
        WaitWhile(() => !condition(), cancellation);

    private Task Add(Waiter waiter)
    {
        _waiters.Add(waiter);
        return waiter.Source.Task;
    }

    internal void CompleteDue()
    {
        if (_waiters.Count == 0)
        {
            return;
        }

        // The snapshot buffer is kept between frames; a nested tick takes a copy rather than the one in use.
        var nested = _isCompleting;
        var snapshot = nested ? new List<Waiter>(_waiters) : _completing;
        if (!nested)
        {
            snapshot.AddRange(_waiters);
            _isCompleting = true;
        }

        try
        {
            for (var i = 0; i < snapshot.Count; i++)
            {
                CompleteIfDue(snapshot[i]);
            }
        }
        finally
        {
            if (!nested)
            {
                snapshot.Clear();
                _isCompleting = false;
            }
        }
    }

    private void CompleteIfDue(Waiter waiter)
    {
        if (waiter.Cancellation.IsCancellationRequested)
        {
            _waiters.Remove(waiter);
            waiter.Source.TrySetCanceled(waiter.Cancellation);
            return;
        }

        bool due;
        try
        {
            due = waiter.Condition is not null
                ? !waiter.Condition()
                : waiter.AfterFrame >= 0
                    ? _time.FrameCount > waiter.AfterFrame
                    : _time.Time >= waiter.AtTime;
        }
        catch (Exception ex)
        {
            _waiters.Remove(waiter);
            waiter.Source.TrySetException(ex);
            return;
        }

        if (due)
        {
            _waiters.Remove(waiter);
            waiter.Source.TrySetResult();
        }
    }

    private sealed class Waiter
    {
        public Waiter(long afterFrame, double atTime, Func<bool>? condition, CancellationToken cancellation)
        {
            AfterFrame = afterFrame;
            AtTime = atTime;
            Condition = condition;
            Cancellation = cancellation;
        }

        public long AfterFrame { get; }

        public double AtTime { get; }

        public Func<bool>? Condition { get; }

        public CancellationToken Cancellation { get; }

        public TaskCompletionSource Source { get; } = new();
    }
}
