using Formats.Lists;

namespace Publisher.Lists;

/// <summary>
/// A resource list being built ("Version.txt"): the line "version,VERSION" first, then one line "path,md5" per
/// file, in ordinal order of the path. The text is the shared list format's.
/// </summary>
public sealed class ResourceList
{
    private readonly SortedDictionary<string, string> _files = new(StringComparer.Ordinal);

    public ResourceList(string version)
    {
        CheckVersion(version);
        Version = version;
    }

    public string Version { get; }

    public IReadOnlyDictionary<string, string> Files => _files;

    /// <summary>Two to four dot-separated non-negative numbers; anything else is refused as a bad value of <paramref name="option"/>.</summary>
    public static void CheckVersion(string version, string option = "--version")
    {
        if (!ResourceListFormat.IsResourceVersion(version))
        {
            throw PublishException.Usage(option, $"\"{version}\" is not a resource version (two to four dot-separated numbers, like 1.0.2).");
        }
    }

    public void Add(string path, ReadOnlySpan<byte> content)
    {
        if (!ResourceListFormat.CanList(path) || path == ResourceListFormat.VersionKey)
        {
            throw new PublishException(path, "this name cannot stand in a resource list (a comma, a line break, or the word \"version\"); rename the file.");
        }

        _files[path] = ResourceListFormat.Digest(content);
    }

    public string ToText() => ResourceListFormat.WriteSorted(Version, _files);
}
