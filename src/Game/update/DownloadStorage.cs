using System.Runtime.InteropServices;
using Engine.Storage;

namespace AssetBundleFramework;

/// <summary>
/// How the update stores what it downloads. Every file is replaced through a temporary file beside it and a
/// rename, so a process killed at any moment leaves the old copy or the new one, never a mix. Files are not
/// flushed one by one (that would cost a journal commit per file); the update flushes them all in one step
/// before the downloaded version file, itself flushed and renamed, lists them.
/// </summary>
internal static class DownloadStorage
{
    /// <summary>
    /// Replaces <paramref name="path"/>, which must lie below <paramref name="root"/> (the download location), with
    /// <paramref name="content"/>. Missing directories are created.
    /// </summary>
    /// <exception cref="UnsafePathException">The path would leave the download location.</exception>
    public static string ReplaceFile(string root, string path, byte[] content)
    {
        var target = Contained(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temp = AtomicFile.BeginTemp(target);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None))
            {
                stream.Write(content);
            }

            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        return target;
    }

    /// <summary>
    /// Puts the content of <paramref name="files"/> on the disk itself. On Linux one call flushes the whole file
    /// system at once; elsewhere each file is flushed.
    /// </summary>
    public static void Flush(IReadOnlyCollection<string> files)
    {
        if (files.Count == 0)
        {
            return;
        }

        if (OperatingSystem.IsLinux() && TrySyncFileSystem(files.First()))
        {
            return;
        }

        foreach (var file in files)
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            stream.Flush(flushToDisk: true);
        }
    }

    /// <summary>The full path of <paramref name="path"/> ("ROOT/relative"), refused when it would leave <paramref name="root"/>.</summary>
    public static string Contained(string root, string path)
    {
        var prefix = root + "/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal))
        {
            throw new UnsafePathException(path, "the path is not below the download location " + root);
        }

        return ContainedPath.Combine(root, path[prefix.Length..]);
    }

    private static bool TrySyncFileSystem(string anyFile)
    {
        try
        {
            using var handle = File.OpenHandle(anyFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return syncfs((int)handle.DangerousGetHandle()) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
