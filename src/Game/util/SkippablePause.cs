using Engine;
using Engine.Loop;

/// <summary>
/// A pause on the outside-world clock (see <see cref="OutsideClock"/>) that the player can cut short: the Retry
/// button ends it at once, so the next attempt goes out without waiting for the back-off.
/// </summary>
internal sealed class SkippablePause
{
    private readonly EngineRuntime _runtime;
    private readonly double _seconds;
    private CuttableDelay? _delay;
    private bool _skipped;

    public SkippablePause(EngineRuntime runtime, double seconds)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _seconds = seconds;
    }

    public bool Skipped => _skipped;

    /// <summary>What a frame-stepped routine yields to wait: an operation on a host's real clock, else a check per frame.</summary>
    public IEnumerable<object?> Run()
    {
        var due = OutsideClock.Now(_runtime) + _seconds;
        if (_runtime.FindService<OutsideClock>() is not null && !_skipped)
        {
            _delay = new CuttableDelay(_runtime.MainQueue, _seconds);
            yield return _delay;
        }

        while (!_skipped && OutsideClock.Now(_runtime) < due)
        {
            yield return Wait.Frame;
        }
    }

    /// <summary>Ends the pause; the waiting routine goes on at the next pick-up of finished work.</summary>
    public void Skip()
    {
        _skipped = true;
        _delay?.Cut();
    }

    private sealed class CuttableDelay : EngineOperation
    {
        public CuttableDelay(MainThreadQueue queue, double seconds)
            : base(queue)
        {
            _ = Task.Delay(TimeSpan.FromSeconds(Math.Max(0, seconds))).ContinueWith(
                _ => CompleteFromAnyThread(),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }

        // Posted rather than finished here: the click that cuts it must not resume the routine inside its handler.
        public void Cut() => CompleteFromAnyThread();
    }
}
