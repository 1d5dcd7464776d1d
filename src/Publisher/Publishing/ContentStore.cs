using System.Runtime.InteropServices;
using Formats.Lists;
using Formats.Storage;

namespace Publisher.Publishing;

/// <summary>
/// The content tree's store of file contents by MD5, "CONTENT/_store/&lt;first two digits&gt;/&lt;md5&gt;": a version
/// folder's listed files are hard links into it, so a file that did not change between versions is on disk
/// once. Where the file system cannot link (another device, no links), the file is copied instead; the served
/// tree is the same either way. The store is not served: neither the content server nor the nginx site serves
/// a top-level folder whose name starts with "_".
/// </summary>
public static class ContentStore
{
    public const string FolderName = "_store";

    public static string FileFor(string contentRoot, string md5) => Path.Combine(contentRoot, FolderName, md5[..2], md5);

    /// <summary>
    /// Puts the content of <paramref name="source"/> (whose MD5 is <paramref name="md5"/>) at the new path
    /// <paramref name="target"/>: a link to the store's copy (made first when the store lacks it or holds other
    /// bytes), else a copy. True when it is a link.
    /// </summary>
    public static bool Place(string contentRoot, string source, string md5, string target)
    {
        var stored = FileFor(contentRoot, md5);
        try
        {
            if (!Holds(stored, md5, new FileInfo(source).Length))
            {
                var folder = Path.GetDirectoryName(stored)!;
                ServedTree.CreateFolder(Path.GetDirectoryName(folder)!);
                ServedTree.CreateFolder(folder);
                using (var input = new FileStream(source, FileMode.Open, FileAccess.Read))
                {
                    AtomicFile.Write(stored, input.CopyTo);
                }

                ServedTree.SetServedMode(stored);
                ServedTree.FlushFolder(folder);
            }

            if (TryLink(stored, target))
            {
                return true;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A store that cannot be written (a read-only or foreign folder): the version still gets its copy.
        }

        using (var input = new FileStream(source, FileMode.Open, FileAccess.Read))
        {
            AtomicFile.Write(target, input.CopyTo);
        }

        return false;
    }

    /// <summary>Removes the store's files whose digest no version folder lists any more; returns how many and their bytes.</summary>
    public static (int Files, long Bytes) RemoveUnlisted(string contentRoot, IReadOnlySet<string> listed, bool dryRun)
    {
        var store = Path.Combine(contentRoot, FolderName);
        if (!Directory.Exists(store))
        {
            return (0, 0);
        }

        var (files, bytes) = (0, 0L);
        foreach (var file in Directory.EnumerateFiles(store, "*", SearchOption.AllDirectories))
        {
            // A dot name is a publish writing into the store right now.
            var name = Path.GetFileName(file);
            if (listed.Contains(name) || name.StartsWith('.'))
            {
                continue;
            }

            files++;
            bytes += new FileInfo(file).Length;
            if (!dryRun)
            {
                File.Delete(file);
            }
        }

        return (files, bytes);
    }

    /// <summary>True when the store's file is there with the size and digest it is named by.</summary>
    private static bool Holds(string stored, string md5, long length)
    {
        var info = new FileInfo(stored);
        if (!info.Exists || info.Length != length)
        {
            return false;
        }

        using var stream = new FileStream(stored, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return ResourceListFormat.Digest(stream) == md5;
    }

    private static bool TryLink(string existing, string link)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        return Link(existing, link) == 0;
    }

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string link);
}
