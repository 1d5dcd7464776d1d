using System.Text;

namespace AssetBundleFramework;

/// <summary>
/// The resource list format shared by the server's "Version.txt", the package's list and the downloaded
/// version file: one "path,md5" line per file and a "version,x.y.z" line, lines ended by a line feed.
/// </summary>
public sealed class ResourceList
{
    /// <summary>The key of the line that carries the list's resource version.</summary>
    public const string VersionKey = "version";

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
    public static string WriteDownloadedVersionFile(string version, IEnumerable<KeyValuePair<string, string>> files)
    {
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(files);
        RefuseSeparators(version, "version");
        var text = new StringBuilder();
        text.Append(VersionKey).Append(',').Append(version).Append('\n');
        foreach (var (path, md5) in files)
        {
            RefuseSeparators(path, "path");
            RefuseSeparators(md5, "digest of " + path);
            if (path.Length == 0 || path == VersionKey)
            {
                throw new ArgumentException($"\"{path}\" cannot be listed as a file path.", nameof(files));
            }

            text.Append(path).Append(',').Append(md5).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The files as resource items whose address is <paramref name="baseUrl"/> followed by their path.</summary>
    public List<ResItem> ToResItems(string baseUrl) =>
        Files.Select(f => new ResItem { res_path = f.Path, res_md5 = f.Md5, res_url = baseUrl + f.Path }).ToList();

    private static ResourceList Read(string text, bool cleanDigests)
    {
        ArgumentNullException.ThrowIfNull(text);
        string? version = null;
        var files = new List<ResourceListEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];

            // A blank line of a CRLF file is just "\r": it carries nothing, like an empty line.
            if (line.Length == 0 || line == "\r")
            {
                continue;
            }

            var fields = line.Split(',');
            if (fields.Length < 2)
            {
                throw new InvalidDataException($"Resource list line {i + 1} has no \",\": \"{line.TrimEnd('\r')}\".");
            }

            if (fields[0] == VersionKey)
            {
                version = fields[1];
                continue;
            }

            if (!seen.Add(fields[0]))
            {
                throw new InvalidDataException($"Resource list line {i + 1} lists \"{fields[0]}\" a second time.");
            }

            var md5 = cleanDigests ? fields[1].Replace("\r", string.Empty).Replace("\n", string.Empty) : fields[1];
            files.Add(new ResourceListEntry(fields[0], md5));
        }

        return new ResourceList(version, files);
    }

    private static void RefuseSeparators(string value, string what)
    {
        ArgumentNullException.ThrowIfNull(value, what);
        if (value.Contains('\n') || value.Contains(','))
        {
            throw new ArgumentException($"The {what} \"{value}\" holds a line feed or a comma and would not read back.");
        }
    }
}
