namespace Engine.Log;

/// <summary>Information to standard output; warnings and errors to standard error, marked so a reader can tell.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            switch (entry.Level)
            {
                case LogLevel.Information:
                    Console.Out.WriteLine(entry.Message);
                    break;
                case LogLevel.Warning:
                    Console.Error.WriteLine("warning: " + entry.Message);
                    break;
                default:
                    Console.Error.WriteLine("error: " + entry.Message);
                    break;
            }
        }
    }
}
