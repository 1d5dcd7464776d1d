namespace Server.Faults;

/// <summary>
/// Requests held at the server until the test that set the hold releases them, so a download stays in flight
/// exactly as long as the test needs, however fast or slow the machine. A request is held for
/// <see cref="Bound"/> at most, then answered anyway: a test that forgets to release cannot hang the server.
/// </summary>
public sealed class FaultHold : IDisposable
{
    public static readonly TimeSpan DefaultBound = TimeSpan.FromSeconds(30);

    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _arrived;
    private int _expired;

    public FaultHold(TimeSpan? bound = null)
    {
        Bound = bound ?? DefaultBound;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(Bound, TimeSpan.Zero, nameof(bound));
    }

    /// <summary>How long one request is held at most.</summary>
    public TimeSpan Bound { get; }

    /// <summary>Requests that have reached the hold so far, held now or let go since.</summary>
    public int Arrived => Volatile.Read(ref _arrived);

    /// <summary>Requests let go because their bound passed before the release.</summary>
    public int Expired => Volatile.Read(ref _expired);

    public bool IsReleased => _released.Task.IsCompleted;

    /// <summary>Lets every held request go on to its real answer; later requests of the rule are not held.</summary>
    public void Release() => _released.TrySetResult();

    public void Dispose() => Release();

    /// <summary>Waits for the release or the bound; false when the client went away meanwhile.</summary>
    internal async Task<bool> WaitAsync(CancellationToken aborted)
    {
        Interlocked.Increment(ref _arrived);
        try
        {
            await _released.Task.WaitAsync(Bound, aborted);
        }
        catch (TimeoutException)
        {
            Interlocked.Increment(ref _expired);
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            return false;
        }

        return true;
    }
}
