using Engine.Loop;

/// <summary>
/// A pause of some seconds of real time as an engine operation: a host that waits for operations in flight (the
/// unpaced headless one) keeps its frame rate through it, instead of running through frames until it is over.
/// </summary>
internal sealed class RealTimePause : EngineOperation
{
    public RealTimePause(MainThreadQueue queue, double seconds)
        : base(queue)
    {
        _ = Task.Delay(TimeSpan.FromSeconds(Math.Max(0, seconds))).ContinueWith(
            _ => CompleteFromAnyThread(),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
