using Formats.Storage;

namespace AssetBundleFramework;

/// <summary>
/// Where the synchronous loaders read a file: the download location when the resource version manager lists
/// the relative path as downloaded, else the package area. Paths come from callers and from the manifest, so
/// each one is checked to stay below its root before it is joined.
/// </summary>
public static class BundleLocations
{
    /// <summary>True when <see cref="VersionMgr.instance"/> exists and lists <paramref name="relativePath"/> (exactly as given).</summary>
    public static bool IsDownloaded(string relativePath) =>
        VersionMgr.instance is { } manager && manager.CheckFileIsInVersionFile(relativePath);

    /// <summary>root + "/" + relative path; a path that would leave the root is refused with an error.</summary>
    public static string Join(string root, string relativePath)
    {
        if (ContainedPath.Problem(relativePath) is { } problem)
        {
            throw new UnsafePathException(relativePath, problem);
        }

        return root + "/" + relativePath;
    }
}
