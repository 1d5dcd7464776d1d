using System.Security.Cryptography;
using System.Text;

namespace Publisher.Lists;

/// <summary>
/// A resource list ("Version.txt"): the line "version,VERSION" first, then one line "path,md5" per file (md5 as
/// 32 lowercase hexadecimal characters), in ordinal order of the path, each line ended by a line feed.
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

    /// <summary>Two to four dot-separated non-negative numbers; anything else is refused.</summary>
    public static void CheckVersion(string version)
    {
        var parts = version.Split('.');
        if (parts.Length is < 2 or > 4 || parts.Any(p => p.Length == 0 || !p.All(char.IsAsciiDigit)))
        {
            throw new PublishException("--version", $"\"{version}\" is not a resource version (two to four dot-separated numbers, like 1.0.2).");
        }
    }

    public void Add(string path, ReadOnlySpan<byte> content) => _files[path] = Convert.ToHexStringLower(MD5.HashData(content));

    public string ToText()
    {
        var text = new StringBuilder();
        text.Append("version,").Append(Version).Append('\n');
        foreach (var (path, md5) in _files)
        {
            text.Append(path).Append(',').Append(md5).Append('\n');
        }

        return text.ToString();
    }
}
