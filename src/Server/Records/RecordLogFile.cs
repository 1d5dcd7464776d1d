using System.Text;

namespace Server.Records;

/// <summary>
/// A log file a person can read: one record per line, appended and flushed to the disk before the record counts
/// as taken. It never grows past <see cref="MaxBytes"/>: the full file moves to FILE.1 (FILE.1 to FILE.2, and so
/// on), the oldest beyond <see cref="KeptFiles"/> is dropped, and a new file starts.
/// </summary>
internal sealed class RecordLogFile
{
    private readonly string? _path;
    private readonly object _gate = new();

    public RecordLogFile(string? path, long maxBytes, int keptFiles)
    {
        _path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        KeptFiles = Math.Max(0, keptFiles);
    }

    public long MaxBytes { get; }

    public int KeptFiles { get; }

    /// <summary>Appends <paramref name="line"/>; an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> means nothing was written.</summary>
    public void Append(string line)
    {
        if (_path is null)
        {
            return;
        }

        var bytes = Encoding.UTF8.GetBytes(line.ReplaceLineEndings(" ") + "\n");
        lock (_gate)
        {
            var info = new FileInfo(_path);
            if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxBytes)
            {
                Rotate();
            }

            using var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
            var start = file.Length;
            try
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            catch
            {
                // A half-written line (a full disk) would glue itself to the next one: cut it off again.
                TryTruncate(file, start);
                throw;
            }
        }
    }

    private void Rotate()
    {
        if (KeptFiles == 0)
        {
            File.Delete(_path!);
            return;
        }

        File.Delete(_path + "." + KeptFiles);
        for (var i = KeptFiles - 1; i >= 1; i--)
        {
            if (File.Exists(_path + "." + i))
            {
                File.Move(_path + "." + i, _path + "." + (i + 1));
            }
        }

        File.Move(_path!, _path + ".1");
    }

    private static void TryTruncate(FileStream file, long length)
    {
        try
        {
            file.SetLength(length);
        }
        catch (IOException)
        {
        }
    }
}
