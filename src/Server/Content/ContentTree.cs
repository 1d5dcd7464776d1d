using Formats;

namespace Server.Content;

/// <summary>
/// The published tree: CONTENT/&lt;version&gt;/ with Version.txt and the bundles, CONTENT/&lt;version&gt;_async/ with the
/// on-demand files, and CONTENT/current naming the current version. The publisher renames complete version
/// directories into place and replaces "current" atomically, so what "current" names is always whole.
/// </summary>
/// <remarks>
/// The current version is cached. Each call costs one stat of "current"; the file is read again only when its
/// time stamp or length changed, so a flip is seen by the very next request (also right after a publish in the
/// same process). A full re-read at most once a second covers a change the stat cannot see (two writes within
/// one time-stamp tick, a version folder removed). A version that is not in place is never cached.
/// </remarks>
public sealed class ContentTree
{
    public const string CurrentFileName = ContentPaths.CurrentVersionFile;
    private const long RecheckMilliseconds = 1000;

    private readonly string _currentPath;
    private Cached? _cached;

    public ContentTree(string root)
    {
        Root = Path.GetFullPath(root);
        _currentPath = Path.Combine(Root, CurrentFileName);
    }

    public string Root { get; }

    /// <summary>The current version when it is named and its directory is in place, else null.</summary>
    public string? CurrentVersion()
    {
        var stamp = Stamp();
        var cached = _cached;
        var now = Environment.TickCount64;
        if (cached is not null && stamp is not null && cached.Stamp == stamp.Value && now - cached.CheckedAt < RecheckMilliseconds)
        {
            return cached.Version;
        }

        var version = Read();
        _cached = version is not null && stamp is not null ? new Cached(stamp.Value, version, now) : null;
        return version;
    }

    /// <summary>True when <paramref name="version"/> names a version whose folder is in place.</summary>
    public bool IsInPlace(string version) => IsVersionName(version) && Directory.Exists(Path.Combine(Root, version));

    /// <summary>A version directory name: letters, digits, ".", "_", "-", and not a dot name.</summary>
    public static bool IsVersionName(string name) =>
        name.Length is > 0 and <= 64 && name != "." && name != ".." && !name.StartsWith('.') &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    private (long Ticks, long Length)? Stamp()
    {
        try
        {
            var info = new FileInfo(_currentPath);
            return info.Exists ? (info.LastWriteTimeUtc.Ticks, info.Length) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private string? Read()
    {
        string text;
        try
        {
            text = File.ReadAllText(_currentPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var version = text.Split('\n', 2)[0].Trim();
        return IsVersionName(version) && Directory.Exists(Path.Combine(Root, version)) ? version : null;
    }

    private sealed record Cached((long Ticks, long Length) Stamp, string Version, long CheckedAt);
}
