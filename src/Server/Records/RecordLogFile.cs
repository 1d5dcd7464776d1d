namespace Server.Records;

/// <summary>A log file a person can read: one record per line, appended.</summary>
internal sealed class RecordLogFile
{
    private readonly string? _path;
    private readonly object _gate = new();

    public RecordLogFile(string? path) => _path = path;

    public void Append(string line)
    {
        if (_path is null)
        {
            return;
        }

        lock (_gate)
        {
            File.AppendAllText(_path, line.ReplaceLineEndings(" ") + "\n");
        }
    }
}
