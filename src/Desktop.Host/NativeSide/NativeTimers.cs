using Engine;

namespace Desktop.NativeSide;

/// <summary>
/// Timers of the native side on the engine's real-time clock, tested once per frame at the update step, so a
/// test drives them with ticks and a manual clock. Must be started on the main thread.
/// </summary>
public sealed class NativeTimers
{
    private readonly EngineRuntime _runtime;

    public NativeTimers(EngineRuntime runtime) => _runtime = runtime;

    public double Now => _runtime.RealClock.RealtimeSinceStartup;

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of real time have passed; dispose to cancel.</summary>
    public IDisposable After(double seconds, Action action)
    {
        var due = Now + seconds;
        var cancel = new CancellationTokenSource();
        _runtime.Tasks.WaitUntil(() => Now >= due, cancel.Token).ContinueWith(
            _ =>
            {
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    _runtime.Log.Error(ex.ToString());
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnRanToCompletion,
            TaskScheduler.Default);
        return new Handle(cancel);
    }

    private sealed class Handle : IDisposable
    {
        private readonly CancellationTokenSource _cancel;

        public Handle(CancellationTokenSource cancel) => _cancel = cancel;

        public void Dispose() => _cancel.Cancel();
    }
}
