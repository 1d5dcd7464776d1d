using Formats.Releases;
using Microsoft.Extensions.Logging;

namespace Server.Content;

/// <summary>
/// The content tree's "releases.json", cached like "current": one stat per call, read again only when its time
/// stamp or length changed, or at most once a second for a change the stat cannot see. The Publisher replaces the
/// file by a rename, so a read sees a whole book; one that cannot be read keeps the last good one (and is logged
/// once), since answering without the rollouts would hand a halted version to everyone.
/// </summary>
public sealed class ReleaseBookCache
{
    private readonly string _path;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private volatile Cached? _cached;
    private (long Ticks, long Length)? _badStamp;

    public ReleaseBookCache(string contentRoot, TimeProvider time)
    {
        _path = Path.Combine(contentRoot, ReleaseBookFormat.FileName);
        _time = time;
    }

    /// <summary>The book, or null when the tree has none (every device then gets "current").</summary>
    public ReleaseBook? Book(ILogger? log = null)
    {
        var stamp = Stamp();
        var now = _time.GetTimestamp();
        var cached = _cached;
        if (cached is not null && cached.Stamp == stamp && _time.GetElapsedTime(cached.CheckedAt, now) < TimeSpan.FromSeconds(1))
        {
            return cached.Book;
        }

        lock (_gate)
        {
            if (stamp is null)
            {
                _cached = new Cached(null, null, now);
                return null;
            }

            try
            {
                var book = ReleaseBookFormat.Read(File.ReadAllText(_path));
                _cached = new Cached(stamp, book, now);
                _badStamp = null;
                return book;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                if (_badStamp != stamp)
                {
                    _badStamp = stamp;
                    log?.LogError("{File} cannot be read ({Problem}); the last good release book stays in use.", _path, ex.Message);
                }

                var kept = _cached?.Book;
                _cached = new Cached(stamp, kept, now);
                return kept;
            }
        }
    }

    /// <summary>Forgets the cached book: the next call reads the file (after a change made in this process).</summary>
    public void Invalidate() => _cached = null;

    private (long Ticks, long Length)? Stamp()
    {
        try
        {
            var info = new FileInfo(_path);
            return info.Exists ? (info.LastWriteTimeUtc.Ticks, info.Length) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private sealed record Cached((long Ticks, long Length)? Stamp, ReleaseBook? Book, long CheckedAt);
}
