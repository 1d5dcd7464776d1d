using System.Runtime.InteropServices;

namespace Publisher.Publishing;

/// <summary>
/// What a content tree needs to be served by a static host and to survive a crash: folders 0755 and files
/// 0644 whatever the publisher's umask (a web server's workers run as another user), and data and folder
/// entries flushed to disk before anything points at them.
/// </summary>
public static class ServedTree
{
    public const UnixFileMode FolderMode =
        UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
        UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private const int ReadOnly = 0;
    private const int DirectoryOnly = 0x10000;

    public static void CreateFolder(string path)
    {
        Directory.CreateDirectory(path);
        SetMode(path, FolderMode);
    }

    /// <summary>Sets the served modes on a folder and everything below it, then flushes every folder in it, deepest first.</summary>
    public static void Seal(string folder)
    {
        var folders = Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).Append(folder).ToList();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            SetMode(file, FileMode);
        }

        foreach (var dir in folders.OrderByDescending(d => d.Length))
        {
            SetMode(dir, FolderMode);
            FlushFolder(dir);
        }
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> by a rename, flushed, with the served file mode.</summary>
    public static void ReplaceFile(string path, string text)
    {
        var temp = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, System.IO.FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(new System.Text.UTF8Encoding(false).GetBytes(text));
                stream.Flush(flushToDisk: true);
            }

            SetMode(temp, FileMode);
            File.Move(temp, path, overwrite: true);
            FlushFolder(Path.GetDirectoryName(path)!);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>Flushes a folder's entries (new names, renames) to disk; a rename is only durable once its folder is.</summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var fd = Open(folder, ReadOnly | DirectoryOnly);
        if (fd < 0)
        {
            throw new IOException($"{folder}: cannot be opened to flush it (errno {Marshal.GetLastPInvokeError()}).");
        }

        try
        {
            if (Fsync(fd) != 0)
            {
                throw new IOException($"{folder}: flushing it to disk failed (errno {Marshal.GetLastPInvokeError()}).");
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    /// <summary>Gives one file the served file mode.</summary>
    public static void SetServedMode(string file) => SetMode(file, FileMode);

    private static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, mode);
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
