using Formats.Releases;

namespace Publisher.Releases;

/// <summary>
/// The content tree's "releases.json" as the Publisher's commands use it: <see cref="ReleaseTree"/>, with its
/// refusals as the Publisher's own. Written after the version folders are in place and before "current" moves,
/// so a server never sees a channel or rollout naming a version that is not whole.
/// </summary>
public static class ReleaseBookStore
{
    public static string PathIn(string contentRoot) => ReleaseTree.BookPath(contentRoot);

    /// <summary>The tree's book, or an empty one when it has none yet.</summary>
    public static ReleaseBook Load(string contentRoot)
    {
        try
        {
            return ReleaseTree.Load(contentRoot);
        }
        catch (ReleaseRefusedException ex)
        {
            throw new PublishException(ex.File, ex.Problem, ex);
        }
    }

    public static void Save(string contentRoot, ReleaseBook book) => ReleaseTree.Save(contentRoot, book);

    /// <summary>The version devices of <paramref name="channel"/> get outside a rollout: "current" for production.</summary>
    public static string? Served(ReleaseBook book, string contentRoot, string channel) => ReleaseTree.Served(book, contentRoot, channel);

    /// <summary>The version whose packages the devices of <paramref name="channel"/> hold now.</summary>
    public static string? Trusted(ReleaseBook book, string contentRoot, string channel) => ReleaseTree.Trusted(book, contentRoot, channel);

    /// <summary>Every version folder of the tree that is a resource version (on-demand folders and dot names left out).</summary>
    public static IEnumerable<string> PublishedVersions(string contentRoot) => ReleaseTree.PublishedVersions(contentRoot);
}
