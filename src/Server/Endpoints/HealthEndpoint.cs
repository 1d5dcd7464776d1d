using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Server.Endpoints.Replies;

namespace Server.Endpoints;

/// <summary>
/// GET /healthz: 200 {"status":"ready","version":...} when the content tree names a current version that is in
/// place and every configured store answers; 503 {"status":"not ready","problems":[...]} otherwise, so a load
/// balancer or an orchestrator takes the instance out until it is.
/// </summary>
internal static class HealthEndpoint
{
    public const string Route = "/healthz";

    public static void Map(WebApplication app, ServerState state)
    {
        app.MapGet(Route, async (HttpContext context) =>
        {
            var problems = new List<string>();
            var version = state.Content.CurrentVersion();
            if (version is null)
            {
                problems.Add("the content tree names no current version that is in place");
            }

            problems.AddRange(await state.Stores.ProblemsAsync(context.RequestAborted));
            context.Response.Headers.CacheControl = "no-store";
            var reply = new HealthReply(problems.Count == 0 ? "ready" : "not ready", version, problems);
            return problems.Count == 0
                ? TypedResults.Json(reply, statusCode: StatusCodes.Status200OK)
                : TypedResults.Json(reply, statusCode: StatusCodes.Status503ServiceUnavailable);
        });
    }
}
