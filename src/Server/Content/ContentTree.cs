using Formats;

namespace Server.Content;

/// <summary>
/// The published tree: CONTENT/&lt;version&gt;/ with Version.txt and the bundles, CONTENT/&lt;version&gt;_async/ with the
/// on-demand files, and CONTENT/current naming the current version. The publisher renames complete version
/// directories into place and replaces "current" atomically, so reading it per request is always consistent.
/// </summary>
public sealed class ContentTree
{
    public const string CurrentFileName = ContentPaths.CurrentVersionFile;

    public ContentTree(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>The current version when it is named and its directory is in place, else null.</summary>
    public string? CurrentVersion()
    {
        string text;
        try
        {
            text = File.ReadAllText(Path.Combine(Root, CurrentFileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var version = text.Split('\n', 2)[0].Trim();
        return IsVersionName(version) && Directory.Exists(Path.Combine(Root, version)) ? version : null;
    }

    /// <summary>A version directory name: letters, digits, ".", "_", "-", and not a dot name.</summary>
    public static bool IsVersionName(string name) =>
        name.Length is > 0 and <= 64 && name != "." && name != ".." && !name.StartsWith('.') &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');
}
