using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Server.Hosting;

/// <summary>The server's console log in one of its <see cref="ServerLogFormat"/>s: the framework's own formatters, set up alike.</summary>
internal static class ConsoleLog
{
    /// <summary>Sortable, with the date and the offset, so lines read alike on every machine and after midnight.</summary>
    public const string TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fffzzz";

    public static void Add(ILoggingBuilder logging, ServerLogFormat format)
    {
        switch (format)
        {
            case ServerLogFormat.Json:
                logging.AddJsonConsole(o =>
                {
                    o.TimestampFormat = TimestampFormat;
                    o.IncludeScopes = false;
                    // Log lines are never embedded in HTML: "+" and non-ASCII names stay as they are.
                    o.JsonWriterOptions = new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
                });
                break;
            case ServerLogFormat.Systemd:
                logging.AddSystemdConsole(o =>
                {
                    o.TimestampFormat = TimestampFormat + " ";
                    o.IncludeScopes = false;
                });
                break;
            default:
                logging.AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.TimestampFormat = TimestampFormat + " ";
                    o.IncludeScopes = false;
                    o.ColorBehavior = LoggerColorBehavior.Default;
                });
                break;
        }
    }

    /// <summary>The format when none is asked for: the journal's own under systemd (it sets JOURNAL_STREAM), else plain.</summary>
    public static ServerLogFormat Default(Func<string, string?> environment) =>
        string.IsNullOrEmpty(environment("JOURNAL_STREAM")) ? ServerLogFormat.Plain : ServerLogFormat.Systemd;
}
