using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Server.Endpoints;

namespace Server.Hosting;

/// <summary>
/// One structured line per request: method, path, status, elapsed milliseconds. Never the query string: the
/// signed requests carry device data, the nonce and the signature there. The webhook's token, which is part of
/// its path, is masked, and the path is written escaped, so a request cannot forge log lines.
/// </summary>
internal static class RequestLog
{
    public const string Category = "Server.Requests";

    public static void Use(WebApplication app, ILogger log)
    {
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            var failed = false;
            try
            {
                await next(context);
            }
            catch
            {
                failed = true;
                throw;
            }
            finally
            {
                var status = failed && !context.Response.HasStarted ? StatusCodes.Status500InternalServerError : context.Response.StatusCode;
                var elapsed = Math.Round(Stopwatch.GetElapsedTime(started).TotalMilliseconds, 1);
                // A request the server could not answer is worth a look: a warning, so the journal shows it.
                log.Log(
                    status >= StatusCodes.Status500InternalServerError ? LogLevel.Warning : LogLevel.Information,
                    "{Method} {Path} {StatusCode} {ElapsedMs} ms",
                    context.Request.Method,
                    LoggedPath(context.Request),
                    status,
                    elapsed);
            }
        });
    }

    /// <summary>The path as requested (path base included), escaped, with the webhook token masked.</summary>
    public static string LoggedPath(HttpRequest request)
    {
        var path = request.PathBase.Add(request.Path).ToUriComponent();
        var hook = path.IndexOf(WebhookEndpoints.HookPath, StringComparison.Ordinal);
        if (hook < 0)
        {
            return path;
        }

        var tokenStart = hook + WebhookEndpoints.HookPath.Length;
        var tokenEnd = path.IndexOf('/', tokenStart);
        return path[..tokenStart] + "***" + (tokenEnd < 0 ? string.Empty : path[tokenEnd..]);
    }
}
