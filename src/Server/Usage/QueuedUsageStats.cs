using System.Threading.Channels;

namespace Server.Usage;

/// <summary>
/// The queue in front of a store: counting a request is one try to enqueue, never a wait; a full queue drops the
/// count and says so in <see cref="Dropped"/>. One writer task takes what is queued in batches of up to
/// <see cref="MaxBatch"/> and hands them to the store.
/// </summary>
public abstract class QueuedUsageStats : IUsageStats
{
    public const int DefaultCapacity = 100_000;
    public const int MaxBatch = 4096;

    private readonly Channel<UsageEvent> _queue;
    private readonly Task _writer;
    private readonly Action<string>? _warn;
    private readonly object _progressLock = new();
    private TaskCompletionSource _progress = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _accepted;
    private long _handled;
    private long _dropped;
    private long _lost;
    private volatile string? _writeProblem;
    private int _disposed;

    protected QueuedUsageStats(int capacity, Action<string>? warn)
    {
        _warn = warn;
        _queue = Channel.CreateBounded<UsageEvent>(new BoundedChannelOptions(Math.Max(1, capacity))
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = true,
            SingleWriter = false,
        });

        // Started once the subclass is built: the first batch may come at once.
        _writer = Task.Run(WriteLoopAsync);
    }

    /// <summary>Counts that did not fit into the queue.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Counts the store refused (it was unreachable or failed); they are not tried again.</summary>
    public long Lost => Interlocked.Read(ref _lost);

    public void CountCheck(string channel, string servedVersion, string deviceId, DateTimeOffset at) =>
        Enqueue(new UsageEvent(null, channel, servedVersion, deviceId, null, null, at));

    public void CountReport(BootStep step, string channel, string version, string deviceId, string? cause, string? file, DateTimeOffset at) =>
        Enqueue(new UsageEvent(step, channel, version, deviceId, step == BootStep.UpdateFailed ? cause : null, step == BootStep.UpdateFailed ? file : null, at));

    public abstract Task<IReadOnlyList<HourlyDevices>> DevicesPerHourAsync(string? channel, DateTimeOffset from, DateTimeOffset to, CancellationToken cancellation = default);

    public abstract Task<IReadOnlyList<FunnelRow>> FunnelAsync(string? channel, CancellationToken cancellation = default);

    public abstract Task<IReadOnlyList<FailureRow>> FailuresAsync(string? channel, int count, CancellationToken cancellation = default);

    /// <summary>Completes once everything queued before the call has been handed to the store (stored, or lost).</summary>
    public async Task FlushAsync(CancellationToken cancellation = default)
    {
        var target = Interlocked.Read(ref _accepted);
        while (Interlocked.Read(ref _handled) < target)
        {
            Task next;
            lock (_progressLock)
            {
                next = _progress.Task;
            }

            if (Interlocked.Read(ref _handled) >= target || _writer.IsCompleted)
            {
                return;
            }

            await next.WaitAsync(cancellation).ConfigureAwait(false);
        }
    }

    public async Task<string?> ProblemAsync(CancellationToken cancellation = default) =>
        await StoreProblemAsync(cancellation).ConfigureAwait(false) ?? _writeProblem;

    /// <summary>Stores what is queued, then closes the store.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _queue.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
        await CloseAsync().ConfigureAwait(false);
        GC.SuppressFinalize(this);
    }

    /// <summary>Stores one batch in queue order; an exception loses the batch (counted in <see cref="Lost"/>).</summary>
    protected abstract Task WriteAsync(IReadOnlyList<UsageEvent> batch);

    protected abstract Task<string?> StoreProblemAsync(CancellationToken cancellation);

    protected abstract ValueTask CloseAsync();

    private void Enqueue(UsageEvent item)
    {
        // A value no store should keep (over-long, control characters) is not counted at all.
        if (!UsageValues.IsCountable(item.Channel, UsageValues.MaxChannel) || !UsageValues.IsCountable(item.Version, UsageValues.MaxVersion) ||
            !UsageValues.IsCountable(item.DeviceId, UsageValues.MaxDevice))
        {
            return;
        }

        // Counted as accepted once queued, so a flush that starts after this call returns waits for the item.
        if (_queue.Writer.TryWrite(item))
        {
            Interlocked.Increment(ref _accepted);
        }
        else
        {
            Interlocked.Increment(ref _dropped);
        }
    }

    private async Task WriteLoopAsync()
    {
        var reader = _queue.Reader;
        var batch = new List<UsageEvent>(MaxBatch);
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && reader.TryRead(out var item))
            {
                batch.Add(item);
            }

            try
            {
                await WriteAsync(batch).ConfigureAwait(false);
                _writeProblem = null;
            }
            catch (Exception ex)
            {
                Interlocked.Add(ref _lost, batch.Count);
                var problem = "the usage store failed to write: " + ex.GetType().Name + " (" + ex.Message + ")";
                if (_writeProblem is null)
                {
                    _warn?.Invoke(problem + "; counts are lost until it writes again.");
                }

                _writeProblem = problem;
            }

            Interlocked.Add(ref _handled, batch.Count);
            batch.Clear();
            TaskCompletionSource done;
            lock (_progressLock)
            {
                done = _progress;
                _progress = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }

            done.TrySetResult();
        }

        lock (_progressLock)
        {
            _progress.TrySetResult();
        }
    }
}
