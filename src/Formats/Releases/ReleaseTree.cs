using System.Globalization;
using Formats.Storage;

namespace Formats.Releases;

/// <summary>
/// The release state of a content tree: "releases.json" and "current". Both are replaced atomically (temporary
/// file, flush, rename, folder flush), so a server never reads half of either. A change reads, decides and
/// writes under one lock of the tree (<see cref="Locked{T}"/>), so two operators (the Publisher on one machine,
/// the console on another instance) cannot lose each other's change.
/// </summary>
public static class ReleaseTree
{
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(10);

    public static string BookPath(string contentRoot) => Path.Combine(contentRoot, ReleaseBookFormat.FileName);

    /// <summary>The tree's book, or an empty one when it has none yet.</summary>
    /// <exception cref="ReleaseRefusedException">The file is there but is not a release book.</exception>
    public static ReleaseBook Load(string contentRoot)
    {
        var path = BookPath(contentRoot);
        if (!File.Exists(path))
        {
            return new ReleaseBook();
        }

        try
        {
            return ReleaseBookFormat.Read(File.ReadAllText(path));
        }
        catch (InvalidDataException ex)
        {
            throw new ReleaseRefusedException(path, ex.Message + "; mend or restore it (the servers keep using the last good one).", ex);
        }
    }

    public static void Save(string contentRoot, ReleaseBook book) => ServedFile.Replace(BookPath(contentRoot), ReleaseBookFormat.Write(book));

    /// <summary>The version "current" names below <paramref name="contentRoot"/>, or null when there is none.</summary>
    public static string? CurrentVersion(string contentRoot)
    {
        var file = Path.Combine(contentRoot, ContentPaths.CurrentVersionFile);
        return File.Exists(file) && File.ReadAllText(file).Split('\n', 2)[0].Trim() is { Length: > 0 } version ? version : null;
    }

    public static void SetCurrent(string contentRoot, string version) =>
        ServedFile.Replace(Path.Combine(contentRoot, ContentPaths.CurrentVersionFile), version + "\n");

    /// <summary>The version devices of <paramref name="channel"/> get outside a rollout: "current" for production.</summary>
    public static string? Served(ReleaseBook book, string contentRoot, string channel) =>
        channel == ReleaseBook.DefaultChannel
            ? CurrentVersion(contentRoot)
            : book.Channels.GetValueOrDefault(channel)?.Served;

    /// <summary>
    /// The version whose packages the devices of <paramref name="channel"/> hold now: its served one, else
    /// production's (where those devices are answered from).
    /// </summary>
    public static string? Trusted(ReleaseBook book, string contentRoot, string channel) =>
        Served(book, contentRoot, channel) ?? CurrentVersion(contentRoot);

    /// <summary>Every version folder of the tree that is a resource version (on-demand folders and dot names left out).</summary>
    public static IEnumerable<string> PublishedVersions(string contentRoot) =>
        Directory.Exists(contentRoot)
            ? Directory.EnumerateDirectories(contentRoot).Select(Path.GetFileName).OfType<string>()
                .Where(n => !n.StartsWith('.') && !n.EndsWith(ContentPaths.OnDemandFolderSuffix, StringComparison.Ordinal) && Version.TryParse(n, out _))
            : Enumerable.Empty<string>();

    /// <summary>
    /// Runs <paramref name="change"/> holding the tree's lock (see <see cref="TreeLock"/>); waits up to ten seconds
    /// on the real clock for another holder.
    /// </summary>
    public static T Locked<T>(string contentRoot, Func<T> change)
    {
        using (TreeLock.Take(contentRoot, LockWait))
        {
            return change();
        }
    }

    /// <summary>Reads the book, lets <paramref name="change"/> decide and write, all under the tree's lock.</summary>
    public static T Update<T>(string contentRoot, Func<ReleaseBook, T> change) => Locked(contentRoot, () => change(Load(contentRoot)));

    /// <summary>A share in basis points as the operator reads it: 1250 is "12.5%".</summary>
    public static string Percent(int basisPoints) =>
        (basisPoints / 100m).ToString("0.##", CultureInfo.InvariantCulture) + "%";

    /// <summary>Negative when <paramref name="a"/> is older than <paramref name="b"/>; null when either is not a resource version.</summary>
    public static int? Compare(string a, string b) =>
        Version.TryParse(a, out var left) && Version.TryParse(b, out var right) ? Math.Sign(left.CompareTo(right)) : null;
}
