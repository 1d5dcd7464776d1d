using Formats.Lists;

namespace AssetBundleFramework;

/// <summary>
/// The resource list format shared by the server's "Version.txt", the package's list and the downloaded
/// version file: one "path,md5" line per file and a "version,x.y.z" line, lines ended by a line feed.
/// </summary>
public sealed class ResourceList
{
    /// <summary>The key of the line that carries the list's resource version.</summary>
    public const string VersionKey = ResourceListFormat.VersionKey;

    private ResourceList(string? version, IReadOnlyList<ResourceListEntry> files)
    {
        Version = version;
        Files = files;
    }

    /// <summary>The second field of the last version line, unchanged; none when the list has no version line.</summary>
    public string? Version { get; }

    /// <summary>The file lines in list order (the order digests are compared and files downloaded in).</summary>
    public IReadOnlyList<ResourceListEntry> Files { get; }

    /// <summary>Reads a server or package resource list: carriage returns and line feeds are removed from digests.</summary>
    /// <exception cref="InvalidDataException">A line with a single field, or a path listed twice.</exception>
    public static ResourceList Parse(string text) => Read(text, cleanDigests: true);

    /// <summary>Reads the downloaded version file: digests are taken as they stand.</summary>
    /// <exception cref="InvalidDataException">A line with a single field, or a path listed twice.</exception>
    public static ResourceList ParseDownloadedVersionFile(string text) => Read(text, cleanDigests: false);

    /// <summary>
    /// The downloaded version file's text: the version line first, then one line per entry in the given order,
    /// every line ended by a line feed. A value that would read back differently is refused.
    /// </summary>
    public static string WriteDownloadedVersionFile(string version, IEnumerable<KeyValuePair<string, string>> files) =>
        ResourceListFormat.Write(version, files);

    /// <summary>The files as resource items whose address is <paramref name="baseUrl"/> followed by their path.</summary>
    public List<ResItem> ToResItems(string baseUrl) =>
        Files.Select(f => new ResItem { res_path = f.Path, res_md5 = f.Md5, res_url = baseUrl + f.Path }).ToList();

    private static ResourceList Read(string text, bool cleanDigests)
    {
        var content = ResourceListFormat.Read(text, cleanDigests);
        return new ResourceList(content.Version, content.Files.Select(f => new ResourceListEntry(f.Path, f.Md5)).ToList());
    }
}
