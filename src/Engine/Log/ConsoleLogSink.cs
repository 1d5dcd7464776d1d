using Engine.Web;

namespace Engine.Log;

/// <summary>
/// Information to standard output; warnings and errors to standard error, marked so a reader can tell. Web
/// addresses are written without their query and secrets, as in the log file.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogEntry entry)
    {
        var message = LoggedAddress.InText(entry.Message);
        lock (_gate)
        {
            switch (entry.Level)
            {
                case LogLevel.Information:
                    Console.Out.WriteLine(message);
                    break;
                case LogLevel.Warning:
                    Console.Error.WriteLine("warning: " + message);
                    break;
                default:
                    Console.Error.WriteLine("error: " + message);
                    break;
            }
        }
    }
}
