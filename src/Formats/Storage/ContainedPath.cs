namespace Formats.Storage;

/// <summary>
/// Joins a root with a relative path that came from outside (a resource list, a server reply, a caller),
/// refusing anything that would leave the root: absolute paths, "..", drive letters and backslashes.
/// </summary>
public static class ContainedPath
{
    /// <summary>Why <paramref name="relative"/> is refused, or null when it is acceptable.</summary>
    public static string? Problem(string? relative)
    {
        if (string.IsNullOrEmpty(relative))
        {
            return "the path is empty";
        }

        if (relative.Contains('\\'))
        {
            return "the path contains a backslash";
        }

        if (relative.Contains('\0'))
        {
            return "the path contains a NUL character";
        }

        if (relative.StartsWith('/') || Path.IsPathRooted(relative))
        {
            return "the path is absolute";
        }

        if (relative.Length >= 2 && relative[1] == ':' && char.IsAsciiLetter(relative[0]))
        {
            return "the path starts with a drive letter";
        }

        if (relative.Split('/').Any(segment => segment == ".."))
        {
            return "the path leaves its folder through \"..\"";
        }

        return null;
    }

    public static bool IsSafe(string? relative) => Problem(relative) is null;

    /// <summary>The full path of <paramref name="relative"/> inside <paramref name="root"/>, or an error.</summary>
    public static string Combine(string root, string relative)
    {
        var problem = Problem(relative);
        if (problem is not null)
        {
            throw new UnsafePathException(relative, problem);
        }

        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        var rootWithSeparator = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            throw new UnsafePathException(relative, "the path leaves its folder");
        }

        return full;
    }
}
