using Formats;
using Formats.Releases;
using Publisher.Publishing;

namespace Publisher.Releases;

/// <summary>
/// The content tree's "releases.json": read before any check, replaced atomically (temporary file, flush, rename,
/// folder flush) after the version folders are in place and before "current" moves, so a server never sees a
/// channel or rollout naming a version that is not whole.
/// </summary>
public static class ReleaseBookStore
{
    public static string PathIn(string contentRoot) => Path.Combine(contentRoot, ReleaseBookFormat.FileName);

    /// <summary>The tree's book, or an empty one when it has none yet.</summary>
    public static ReleaseBook Load(string contentRoot)
    {
        var path = PathIn(contentRoot);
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
            throw new PublishException(path, ex.Message + "; mend or restore it (the servers keep using the last good one).");
        }
    }

    public static void Save(string contentRoot, ReleaseBook book) => ServedTree.ReplaceFile(PathIn(contentRoot), ReleaseBookFormat.Write(book));

    /// <summary>The version devices of <paramref name="channel"/> get outside a rollout: "current" for production.</summary>
    public static string? Served(ReleaseBook book, string contentRoot, string channel) =>
        channel == ReleaseBook.DefaultChannel
            ? ContentTreePublisher.CurrentVersion(contentRoot)
            : book.Channels.GetValueOrDefault(channel)?.Served;

    /// <summary>
    /// The version whose packages the devices of <paramref name="channel"/> hold now: its served one, else
    /// production's (where those devices are answered from).
    /// </summary>
    public static string? Trusted(ReleaseBook book, string contentRoot, string channel) =>
        Served(book, contentRoot, channel) ?? ContentTreePublisher.CurrentVersion(contentRoot);

    /// <summary>Every version folder of the tree that is a resource version (on-demand folders and dot names left out).</summary>
    public static IEnumerable<string> PublishedVersions(string contentRoot) =>
        Directory.Exists(contentRoot)
            ? Directory.EnumerateDirectories(contentRoot).Select(Path.GetFileName).OfType<string>()
                .Where(n => !n.StartsWith('.') && !n.EndsWith(ContentPaths.OnDemandFolderSuffix, StringComparison.Ordinal) && Version.TryParse(n, out _))
            : Enumerable.Empty<string>();
}
