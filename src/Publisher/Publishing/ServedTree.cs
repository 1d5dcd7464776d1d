using Formats.Storage;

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

    public const UnixFileMode FileMode = ServedFile.FileMode;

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
    public static void ReplaceFile(string path, string text) => ServedFile.Replace(path, text);

    /// <summary>Flushes a folder's entries (new names, renames) to disk; a rename is only durable once its folder is.</summary>
    public static void FlushFolder(string folder) => ServedFile.FlushFolder(folder);

    /// <summary>Gives one file the served file mode.</summary>
    public static void SetServedMode(string file) => ServedFile.SetMode(file, FileMode);

    private static void SetMode(string path, UnixFileMode mode) => ServedFile.SetMode(path, mode);
}
