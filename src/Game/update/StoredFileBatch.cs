using Engine.Storage;

namespace AssetBundleFramework;

/// <summary>
/// The files one update has stored, on their way to the disk itself. Each file is flushed by itself in the
/// background as soon as it is stored, so the disk works while the next files download; the files stored while a
/// round of flushes ran make the next round, which lets the file system commit them together. <see cref="FlushAll"/> then waits only for what is left, and
/// for the directories the files were put in, before the downloaded version file may list them. Nothing here
/// flushes the whole file system.
/// </summary>
internal sealed class StoredFileBatch
{
    // Files flushed in one round: their writing is started together. Also bounds the open handles.
    private const int FilesPerRound = 256;

    private readonly object _gate = new();
    private readonly Queue<string> _queue = new();
    private readonly HashSet<string> _directories = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim _idle = new(true);
    private bool _running;
    private Exception? _error;

    /// <summary>
    /// Queues <paramref name="file"/> for its flush. With <paramref name="root"/> (a folder above it), the
    /// folders between them and the root's own entry are flushed at the end as well, since they may be new.
    /// </summary>
    public void Add(string file, string? root = null)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(file))!;
        var top = root is null ? directory : Path.GetDirectoryName(Path.GetFullPath(root)) ?? directory;
        lock (_gate)
        {
            _queue.Enqueue(file);
            // Up to the root's parent; a folder met before has its parents in already.
            var d = directory;
            while (d is not null && _directories.Add(d) && d.Length > top.Length)
            {
                d = Path.GetDirectoryName(d);
            }

            if (!_running)
            {
                _running = true;
                _idle.Reset();
                ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
            }
        }
    }

    /// <summary>Returns once every stored file and its directory are on the disk; a failed flush, here or in the background, is thrown.</summary>
    public void FlushAll()
    {
        // The storing is synchronous on the main thread; so is waiting for the rest of it.
        _idle.Wait();
        string[] directories;
        lock (_gate)
        {
            if (_error is { } error)
            {
                _error = null;
                throw new IOException("Flushing the downloaded files to disk failed: " + error.Message, error);
            }

            directories = _directories.ToArray();
            _directories.Clear();
        }

        foreach (var directory in directories)
        {
            FileDurability.FlushDirectory(directory);
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _queue.Clear();
            _directories.Clear();
            _error = null;
        }
    }

    private void Drain()
    {
        var round = new List<string>(FilesPerRound);
        while (true)
        {
            round.Clear();
            lock (_gate)
            {
                while (round.Count < FilesPerRound && _queue.TryDequeue(out var file))
                {
                    round.Add(file);
                }

                if (round.Count == 0)
                {
                    _running = false;
                    _idle.Set();
                    return;
                }
            }

            try
            {
                FileDurability.FlushFiles(round);
            }
            catch (Exception ex)
            {
                lock (_gate)
                {
                    _error ??= ex;
                }
            }
        }
    }
}
