using System.Text;

namespace Formats.Storage;

/// <summary>
/// Replaces files so that a crash at any moment leaves either the old or the new content:
/// write a temporary file beside the target, flush it to disk, then rename it over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>.</summary>
    /// <param name="flushToDisk">
    /// False when the caller flushes a batch of files itself before anything relies on them (a flush per file
    /// costs more than the write).
    /// </param>
    /// <param name="unixCreateMode">The file's mode from its first byte on (keys readable by the user only); Unix only.</param>
    /// <param name="overwrite">False to leave a file that appeared meanwhile in place: the write then fails with an <see cref="IOException"/>.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = true, UnixFileMode? unixCreateMode = null, bool overwrite = true)
    {
        var temp = BeginTemp(path);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (unixCreateMode is { } mode && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = mode;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
            }

            File.Move(temp, path, overwrite);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text));

    /// <summary>Writes through <paramref name="write"/> into a temporary file, then renames it over the target.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        var temp = BeginTemp(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A fresh temporary name beside <paramref name="path"/>, its directory created.</summary>
    public static string BeginTemp(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, TempName(path));
    }

    /// <summary>
    /// A fresh temporary name beside <paramref name="path"/> ("DIR/.NAME.xxxxxxxx.tmp", "/"-separated as given),
    /// for callers that create the directory themselves. Dot names are never served nor listed.
    /// </summary>
    public static string TempPathFor(string path)
    {
        var slash = path.LastIndexOfAny(['/', Path.DirectorySeparatorChar]);
        return slash < 0 ? TempName(path) : path[..(slash + 1)] + TempName(path[(slash + 1)..]);
    }

    private static string TempName(string path) => "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";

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
