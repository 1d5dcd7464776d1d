namespace Engine.Web;

/// <summary>
/// Local files read through a web request: a file path or file:// address, allowed only inside the package
/// area (the read-only content the application ships with), so an address from outside cannot reach other files.
/// </summary>
internal static class PackageFileRead
{
    /// <summary>A file path or file:// address, or null for anything else.</summary>
    public static string? LocalPath(string url)
    {
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : url["file:".Length..];
        }

        if (url.Contains("://", StringComparison.Ordinal))
        {
            return null;
        }

        return Path.IsPathRooted(url) ? url : null;
    }

    /// <summary>The file opened for reading; none (with the reason) outside the package area or when it cannot be opened.</summary>
    public static FileStream? Open(string path, string packageArea, out string? problem)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetFullPath(packageArea);
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            problem = "Cannot read file outside the package area: " + path;
            return null;
        }

        try
        {
            problem = null;
            return new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "Cannot read file " + path + ": " + ex.Message;
            return null;
        }
    }
}
