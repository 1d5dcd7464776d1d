using System.Security.Cryptography;
using System.Text;

namespace Integration.Tests.Publisher;

/// <summary>
/// Everything about a folder a write could change: each entry's path, kind, mode, size, time and content digest.
/// Two equal snapshots mean nothing was written below the folder (a missing folder snapshots as such).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal static class TreeSnapshot
{
    public static string Of(string root)
    {
        if (!Directory.Exists(root))
        {
            return "(no folder)";
        }

        var text = new StringBuilder();
        foreach (var entry in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, entry);
            if (Directory.Exists(entry))
            {
                text.Append($"d {relative} {File.GetUnixFileMode(entry)} {Directory.GetLastWriteTimeUtc(entry).Ticks}\n");
            }
            else
            {
                var info = new FileInfo(entry);
                text.Append($"f {relative} {info.UnixFileMode} {info.Length} {info.LastWriteTimeUtc.Ticks} {Convert.ToHexString(MD5.HashData(File.ReadAllBytes(entry)))}\n");
            }
        }

        return text.ToString();
    }
}
