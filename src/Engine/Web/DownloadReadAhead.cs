namespace Engine.Web;

/// <summary>A file a chain of downloads will ask for: its address and where its body streams when it is large.</summary>
public readonly record struct UpcomingDownload(string Url, string PartialDirectory, string PartialKey)
{
    public PartialDownloadFile Partial() => new(PartialDirectory, PartialKey);
}

/// <summary>
/// Keeps a chain of file downloads on the wire while the main thread is busy. A chain downloads one file, stores it
/// on the main thread and only then asks for the next; between the two the network would idle for as long as the
/// store, the hand-over to the main thread and (in a window) the rest of the frame take. Told which files the chain
/// will ask for next (<see cref="Announce"/>), this starts the next one as soon as the one before it is off the wire,
/// from the thread that finished it, so the chain finds its file downloaded or on its way when it asks
/// (<see cref="Take"/>). Still one request at a time, in the chain's order: only the waiting is taken out. At most
/// <see cref="MaxFiles"/> downloads and <see cref="MaxBytes"/> of bodies in memory are held for the chain; a file
/// that fails stops the reading ahead there, so the chain meets the failure itself. Asking for anything else than
/// the next announced file drops what was read ahead. Main thread only, except for its own background steps.
/// </summary>
public sealed class DownloadReadAhead : IDisposable
{
    public const int DefaultMaxFiles = 64;
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    private readonly EngineRuntime _runtime;
    private readonly int _timeoutSeconds;
    private readonly object _gate = new();

    // Started for the chain and not taken yet, oldest first; only the newest can still be on the wire.
    private readonly Queue<ResumableDownload> _held = new();
    private IReadOnlyList<UpcomingDownload>? _files;
    private int _nextIndex;
    private int _generation;
    private bool _keptPartsMayExist;
    private ResumableDownload? _newest;

    public DownloadReadAhead(EngineRuntime runtime, int timeoutSeconds, int maxFiles = DefaultMaxFiles, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFiles, 1);
        _runtime = runtime;
        _timeoutSeconds = timeoutSeconds;
        MaxFiles = maxFiles;
        MaxBytes = maxBytes;
    }

    public int MaxFiles { get; }

    public long MaxBytes { get; }

    /// <summary>Downloads started ahead and not taken yet.</summary>
    public int HeldCount
    {
        get
        {
            lock (_gate)
            {
                return _held.Count;
            }
        }
    }

    /// <summary>
    /// The chain's next request will be <paramref name="files"/>[<paramref name="from"/>], then the ones after it in
    /// order. The same list again, at the file the chain has reached, keeps what is read ahead; anything else starts
    /// over from <paramref name="from"/>. None stops reading ahead and drops what was held.
    /// </summary>
    public void Announce(IReadOnlyList<UpcomingDownload>? files, int from)
    {
        ResumableDownload? next;
        int generation;
        lock (_gate)
        {
            if (files is null || !ReferenceEquals(files, _files) || HeadIndex != from)
            {
                DropHeld();
                _files = files is not null && from >= 0 && from < files.Count ? files : null;
                _nextIndex = from;

                // Bytes kept from an earlier attempt live in the partial folders; where there is none (the usual
                // case), no download of the list has to look for its own.
                _keptPartsMayExist = _files is not null && _files.Skip(from).Select(f => f.PartialDirectory).Distinct(StringComparer.Ordinal).Any(Directory.Exists);
            }

            next = ReserveNext();
            generation = _generation;
        }

        BeginOnPool(next, generation);
    }

    /// <summary>
    /// The download of <paramref name="url"/> when it is the next announced one (finished already or still on its
    /// way), and the next file is started when there is room; otherwise none, and whatever was read ahead is dropped.
    /// The caller owns what it gets.
    /// </summary>
    public ResumableDownload? Take(string url)
    {
        ResumableDownload head;
        ResumableDownload? next;
        int generation;
        lock (_gate)
        {
            if (!_held.TryPeek(out var first) || !string.Equals(first.Url, url, StringComparison.Ordinal))
            {
                DropHeld();
                _files = null;
                return null;
            }

            head = _held.Dequeue();
            next = ReserveNext();
            generation = _generation;
        }

        BeginOnPool(next, generation);
        return head;
    }

    /// <summary>Stops reading ahead and releases what was held.</summary>
    public void Dispose() => Announce(null, 0);

    private int HeadIndex => _nextIndex - _held.Count;

    // Under the lock. The next file's download, not begun yet, when it may go: one request at a time (the newest one
    // started is off the wire and has not failed) and the window has room.
    private ResumableDownload? ReserveNext()
    {
        if (_files is null || _nextIndex >= _files.Count || _held.Count >= MaxFiles)
        {
            return null;
        }

        // The newest one started, taken by the chain or not: once it has failed, nothing more is fetched ahead.
        var newest = _newest;
        if (newest is not null && (!newest.OffTheWire.IsCompleted || newest.Result is not (WebRequestResult.InProgress or WebRequestResult.Success)))
        {
            return null;
        }

        long bytes = 0;
        foreach (var held in _held)
        {
            bytes += held.BytesInMemory;
        }

        if (bytes >= MaxBytes)
        {
            return null;
        }

        var file = _files[_nextIndex++];
        var download = ResumableDownload.Create(_runtime, file.Url, file.Partial(), _timeoutSeconds);
        download.NothingKept = !_keptPartsMayExist;
        _held.Enqueue(download);
        _newest = download;
        return download;
    }

    // The main thread does not wait for a request to go out: it is sent from the pool.
    private void BeginOnPool(ResumableDownload? download, int generation)
    {
        if (download is not null)
        {
            ThreadPool.UnsafeQueueUserWorkItem(_ => Begin(download, generation), null);
        }
    }

    // Sends the download (one dropped meanwhile ends at once as aborted) and, once it is off the wire, the next.
    private void Begin(ResumableDownload download, int generation)
    {
        download.Begin();
        download.OffTheWire.ContinueWith(
            _ =>
            {
                ResumableDownload? next;
                lock (_gate)
                {
                    if (generation != _generation)
                    {
                        return;
                    }

                    next = ReserveNext();
                }

                if (next is not null)
                {
                    Begin(next, generation);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    // Under the lock.
    private void DropHeld()
    {
        _generation++;
        _newest = null;
        while (_held.TryDequeue(out var held))
        {
            held.Dispose();
        }
    }
}
