/*
 * Counts the boot steps that clients report over a signed GET. The verifier checks the raw query
 * string first; the same string is then parsed, and Problem tests its values and yields the step.
 * Only a report that passes both reaches state.Usage, stamped with the server's clock rather than
 * a time from the client.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Server.Signing;
using Server.Usage;

namespace Server.Endpoints;

/// <summary>
/// GET /report?{common}&amp;step=S&amp;version=V[&amp;cause=C&amp;file=F]: a client's report of a step of its boot
/// (update_finished, entry_reached, update_failed), signed like the version request. The device and channel are the
/// signed ones; the step's values are checked and bounded before they are counted. Answers {"code":0}.
/// </summary>
internal static class ReportEndpoint
{
    public const string Route = "/report";

    public static void Map(WebApplication app, ServerState state, ILogger log)
    {
        app.MapGet(Route, async (HttpContext context) =>
        {
            var verdict = await state.Verifier.CheckAsync(Route, context.Request.QueryString.Value, context.RequestAborted);
            if (verdict is not null)
            {
                log.LogWarning("Refused {Route} from {Peer}: {Reason}", Route, context.Connection.RemoteIpAddress, verdict.Reason);
                // A 401 verdict goes out as 403; other status codes are passed on unchanged.
                return ReplyJson.Reason(verdict.StatusCode == 401 ? 403 : verdict.StatusCode, verdict.Reason);
            }

            var query = RawQuery.Parse(context.Request.QueryString.Value, out _)!;
            if (Problem(query, out var step) is { } problem)
            {
                return ReplyJson.Reason(400, problem);
            }

            // The null-forgiving marks rest on Problem having accepted version, channel_name and
            // device_id; cause and file may be null here.
            state.Usage.CountReport(
                step,
                query["channel_name"]!,
                query["version"]!,
                query["device_id"]!,
                query["cause"],
                query["file"],
                state.Options.TimeProvider.GetUtcNow());
            return ReplyJson.Result("{\"code\":0}");
        });
    }

    /// <summary>Why the report's own values cannot be counted, or null.</summary>
    private static string? Problem(RawQuery query, out BootStep step)
    {
        // A refusal of the step itself leaves this default in place, so the caller must use step
        // only when the result is null.
        step = default;
        if (UsageValues.ParseStep(query["step"]) is not { } parsed)
        {
            return query.Has("step") ? "unknown step" : "missing step";
        }

        step = parsed;
        if (!UsageValues.IsVersion(query["version"]))
        {
            return query.Has("version") ? "bad version" : "missing version";
        }

        if (!UsageValues.IsCountable(query["channel_name"], UsageValues.MaxChannel))
        {
            return "bad channel_name";
        }

        if (!UsageValues.IsCountable(query["device_id"], UsageValues.MaxDevice))
        {
            return "bad device_id";
        }

        // The test flips with the step: update_failed must give a valid cause, other steps must
        // give none. So step=entry_reached with a cause is refused as "cause is for update_failed
        // only".
        if (step == BootStep.UpdateFailed ? !UsageValues.IsCause(query["cause"]) : query.Has("cause"))
        {
            return step == BootStep.UpdateFailed ? "bad or missing cause" : "cause is for update_failed only";
        }

        // Unlike cause, file is optional even for update_failed; it is checked only when given.
        if (query.Has("file") && (step != BootStep.UpdateFailed || !UsageValues.IsFile(query["file"])))
        {
            return step == BootStep.UpdateFailed ? "bad file" : "file is for update_failed only";
        }

        return null;
    }
}
