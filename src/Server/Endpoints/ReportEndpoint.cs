using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Server.Endpoints.Replies;
using Server.Signing;
using Server.Usage;

namespace Server.Endpoints;

/// <summary>
/// GET /report?{common}&amp;step=S&amp;version=V[&amp;cause=C&amp;file=F]: a client's report of a step of its boot
/// (update_finished, entry_reached, update_failed), behind the signed-request filter like every signed route. The device
/// and channel are the signed ones; the step's values are checked and bounded before they are counted. Answers {"code":0}.
/// </summary>
internal static class ReportEndpoint
{
    public const string Route = "/report";

    public static void Map(IEndpointRouteBuilder app, ServerState state)
    {
        app.MapGet(Route, Results<Ok<CodeReply>, ContentHttpResult> (HttpContext context) => Take(state, context.GetSignedQuery()))
            .RequireSignedQuery();
    }

    private static Results<Ok<CodeReply>, ContentHttpResult> Take(ServerState state, SignedQuery query)
    {
        if (Problem(query, out var step) is { } problem)
        {
            return ReplyJson.Reason(400, problem);
        }

        state.Usage.CountReport(step, query.ChannelName, query["version"]!, query.DeviceId, query["cause"], query["file"], state.Options.TimeProvider.GetUtcNow());
        return TypedResults.Ok(new CodeReply(0));
    }

    /// <summary>Why the report's own values cannot be counted, or null.</summary>
    private static string? Problem(SignedQuery query, out BootStep step)
    {
        step = default;
        if (UsageValues.ParseStep(query["step"]) is not { } parsed)
        {
            return query["step"] is not null ? "unknown step" : "missing step";
        }

        step = parsed;
        if (!UsageValues.IsVersion(query["version"]))
        {
            return query["version"] is not null ? "bad version" : "missing version";
        }

        if (!UsageValues.IsCountable(query.ChannelName, UsageValues.MaxChannel))
        {
            return "bad channel_name";
        }

        if (!UsageValues.IsCountable(query.DeviceId, UsageValues.MaxDevice))
        {
            return "bad device_id";
        }

        if (step == BootStep.UpdateFailed ? !UsageValues.IsCause(query["cause"]) : query["cause"] is not null)
        {
            return step == BootStep.UpdateFailed ? "bad or missing cause" : "cause is for update_failed only";
        }

        if (query["file"] is not null && (step != BootStep.UpdateFailed || !UsageValues.IsFile(query["file"])))
        {
            return step == BootStep.UpdateFailed ? "bad file" : "file is for update_failed only";
        }

        return null;
    }
}
