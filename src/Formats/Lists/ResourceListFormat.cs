using System.Security.Cryptography;
using System.Text;

namespace Formats.Lists;

/// <summary>
/// The resource list format of the server's "Version.txt", the package's list, the on-demand list and the
/// downloaded version file: a "version,x.y.z" line and one "path,md5" line per file (md5 as 32 lowercase
/// hexadecimal characters), each line ended by a line feed. Fields after the second are ignored on reading.
/// </summary>
public static class ResourceListFormat
{
    /// <summary>The key of the line that carries the list's resource version.</summary>
    public const string VersionKey = "version";

    /// <summary>Reads a list.</summary>
    /// <param name="cleanDigests">Remove carriage returns and line feeds from digests (lists written on other systems end lines in CR LF).</param>
    /// <param name="refuseRepeats">A path listed twice is an error; otherwise every line is returned and the caller decides.</param>
    /// <exception cref="InvalidDataException">A line with a single field, or (when refused) a path listed twice.</exception>
    public static ResourceListContent Read(string text, bool cleanDigests = true, bool refuseRepeats = true)
    {
        var content = ReadUpToProblem(text, out var problem, cleanDigests, refuseRepeats);
        return problem is null ? content : throw new InvalidDataException(problem.Message);
    }

    /// <summary>
    /// Reads a list as <see cref="Read"/> does, but where that would throw, returns what the lines before the
    /// problem hold, with the problem.
    /// </summary>
    public static ResourceListContent ReadUpToProblem(string text, out ResourceListProblem? problem, bool cleanDigests = true, bool refuseRepeats = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        string? version = null;
        var files = new List<ResourceListLine>();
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
                problem = new ResourceListProblem(i + 1, $"has no \",\": \"{line.TrimEnd('\r')}\"");
                return new ResourceListContent(version, files);
            }

            if (fields[0] == VersionKey)
            {
                version = fields[1];
                continue;
            }

            if (!seen.Add(fields[0]) && refuseRepeats)
            {
                problem = new ResourceListProblem(i + 1, $"lists \"{fields[0]}\" a second time");
                return new ResourceListContent(version, files);
            }

            var md5 = cleanDigests ? fields[1].Replace("\r", string.Empty).Replace("\n", string.Empty) : fields[1];
            files.Add(new ResourceListLine(fields[0], md5, i + 1));
        }

        problem = null;
        return new ResourceListContent(version, files);
    }

    /// <summary>
    /// The list's text: the version line first, then one line per file in the given order, every line ended by a
    /// line feed. A value that would read back differently is refused.
    /// </summary>
    /// <exception cref="ArgumentException">A comma or line feed in a value, an empty path, or a path named like the version line.</exception>
    public static string Write(string version, IEnumerable<KeyValuePair<string, string>> files)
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

    /// <summary>The list's text with the files in ordinal order of their paths, as the Publisher writes its lists.</summary>
    public static string WriteSorted(string version, IEnumerable<KeyValuePair<string, string>> files) =>
        Write(version, files.OrderBy(f => f.Key, StringComparer.Ordinal));

    /// <summary>A file's digest as listed: MD5, 32 lowercase hexadecimal characters.</summary>
    public static string Digest(ReadOnlySpan<byte> content) => Convert.ToHexStringLower(MD5.HashData(content));

    /// <summary>A file's digest as listed, read as a stream.</summary>
    public static string Digest(Stream content) => Convert.ToHexStringLower(MD5.HashData(content));

    /// <summary>True for a resource version: two to four dot-separated non-negative numbers (like 1.0.2).</summary>
    public static bool IsResourceVersion(string? version)
    {
        if (version is null)
        {
            return false;
        }

        var parts = version.Split('.');
        return parts.Length is >= 2 and <= 4 && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit));
    }

    /// <summary>True when <paramref name="path"/> can stand in a list: no comma, carriage return or line feed.</summary>
    public static bool CanList(string path) => path.IndexOfAny([',', '\r', '\n']) < 0;

    private static void RefuseSeparators(string value, string what)
    {
        ArgumentNullException.ThrowIfNull(value, what);
        if (value.Contains('\n') || value.Contains(','))
        {
            throw new ArgumentException($"The {what} \"{value}\" holds a line feed or a comma and would not read back.");
        }
    }
}
