namespace AssetBundleFramework;

/// <summary>
/// The files one update has stored, on their way to the disk itself. Every so many files a flush of those stored so
/// far starts in the background, so the disk works while the next files download; <see cref="FlushAll"/> then only
/// has the rest to wait for before the downloaded version file may list them.
/// </summary>
internal sealed class StoredFileBatch
{
    private const int FilesPerBackgroundFlush = 128;

    private readonly List<string> _pending = new();
    private ManualResetEventSlim? _running;
    private Exception? _backgroundError;

    public void Add(string file)
    {
        _pending.Add(file);
        if (_pending.Count >= FilesPerBackgroundFlush && (_running is null || _running.IsSet))
        {
            StartBackgroundFlush();
        }
    }

    /// <summary>Returns once every stored file is on the disk; a failed flush, here or in the background, is thrown.</summary>
    public void FlushAll()
    {
        // The storing is synchronous on the main thread; so is waiting for the rest of it.
        _running?.Wait();
        if (_backgroundError is { } error)
        {
            throw new IOException("Flushing the downloaded files to disk failed: " + error.Message, error);
        }

        DownloadStorage.Flush(_pending);
        _pending.Clear();
    }

    public void Clear()
    {
        _pending.Clear();
    }

    private void StartBackgroundFlush()
    {
        var files = _pending.ToArray();
        _pending.Clear();
        var done = new ManualResetEventSlim(false);
        _running = done;
        ThreadPool.UnsafeQueueUserWorkItem(
            _ =>
            {
                try
                {
                    DownloadStorage.Flush(files);
                }
                catch (Exception ex)
                {
                    _backgroundError = ex;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
    }
}
