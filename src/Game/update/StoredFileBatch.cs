using System.Diagnostics;
using Engine.Storage;

namespace AssetBundleFramework;

/// <summary>
/// The files one update has stored, on their way to the disk itself. Each file is flushed by itself, in the
/// background, while the next files download. Flushes go in rounds: one starts once enough files or bytes are
/// waiting, or the oldest has waited long enough, and the writing of a whole round is started together. A flush
/// per stored file would commit the file system's journal per file, and every commit holds up the main thread's
/// next file creation; a round commits once. <see cref="FlushAll"/> flushes what is left and the directories the
/// files were put in, before the downloaded version file may list them. Nothing here flushes the whole file system.
/// </summary>
internal sealed class StoredFileBatch
{
    // When a round starts. A large file starts one at once, so its flush overlaps the next downloads.
    private const int RoundFiles = 128;
    private const long RoundBytes = 16L * 1024 * 1024;
    private static readonly long RoundAge = Stopwatch.Frequency / 10;
    private static readonly long QuickRoundAge = Stopwatch.Frequency / 100;

    // Files flushed in one round at most; also bounds the handles a round holds open.
    private const int MaxRoundFiles = 256;

    private readonly object _gate = new();
    private readonly Queue<(string File, long Bytes)> _queue = new();
    private readonly HashSet<string> _directories = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim _idle = new(true);
    private long _queuedBytes;
    private long _oldestQueued;
    private bool _running;
    private bool _drainAll;
    private Exception? _error;

    /// <summary>
    /// Rounds start once the oldest file has waited a few milliseconds rather than a tenth of a second. For a pack
    /// being unpacked: its files are stored many to a frame and the last of them right at its end, so most of the
    /// flushing is done by the time the pack has arrived rather than after, with the update waiting for it.
    /// </summary>
    public bool QuickRounds { get; set; }

    /// <summary>
    /// Queues <paramref name="file"/> (of <paramref name="bytes"/>) for its flush. With <paramref name="root"/> (a
    /// folder above it), the folders between them and the root's own entry are flushed at the end as well, since
    /// they may be new.
    /// </summary>
    public void Add(string file, string? root = null, long bytes = 0)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(file))!;
        var top = root is null ? directory : Path.GetDirectoryName(Path.GetFullPath(root)) ?? directory;
        var now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            if (_queue.Count == 0)
            {
                _oldestQueued = now;
            }

            _queue.Enqueue((file, bytes));
            _queuedBytes += bytes;

            // Up to the root's parent; a folder met before has its parents in already.
            var d = directory;
            while (d is not null && _directories.Add(d) && d.Length > top.Length)
            {
                d = Path.GetDirectoryName(d);
            }

            if (RoundDue(now))
            {
                StartRound();
            }
        }
    }

    /// <summary>Returns once every stored file and its directory are on the disk; a failed flush, here or in the background, is thrown.</summary>
    public void FlushAll()
    {
        lock (_gate)
        {
            _drainAll = true;
            if (_queue.Count > 0)
            {
                StartRound();
            }
        }

        // The storing is synchronous on the main thread; so is waiting for the rest of it.
        _idle.Wait();
        string[] directories;
        lock (_gate)
        {
            _drainAll = false;
            if (_error is { } error)
            {
                _error = null;
                throw new IOException("Flushing the downloaded files to disk failed: " + error.Message, error);
            }

            directories = _directories.ToArray();
            _directories.Clear();
        }

        FileDurability.FlushDirectories(directories);
    }

    public void Clear()
    {
        lock (_gate)
        {
            _queue.Clear();
            _queuedBytes = 0;
            _directories.Clear();
            _drainAll = false;
            _error = null;
        }
    }

    // Under the lock.
    private bool RoundDue(long now) =>
        _queue.Count > 0 && (_drainAll || _queue.Count >= RoundFiles || _queuedBytes >= RoundBytes || now - _oldestQueued >= (QuickRounds ? QuickRoundAge : RoundAge));

    // Under the lock. A running flusher goes on with the next round when one is due by then.
    private void StartRound()
    {
        if (_running)
        {
            return;
        }

        _running = true;
        _idle.Reset();
        ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    private void Drain()
    {
        var round = new List<string>(MaxRoundFiles);
        while (true)
        {
            round.Clear();
            lock (_gate)
            {
                if (!RoundDue(Stopwatch.GetTimestamp()))
                {
                    _running = false;
                    _idle.Set();
                    return;
                }

                while (round.Count < MaxRoundFiles && _queue.TryDequeue(out var queued))
                {
                    round.Add(queued.File);
                    _queuedBytes -= queued.Bytes;
                }

                // What is left waits for the next round from now on.
                _oldestQueued = Stopwatch.GetTimestamp();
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
