using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Server.Hosting;
using Server.Endpoints.Replies;
using Server.Records;

namespace Server.Endpoints;

/// <summary>
/// POST /analytics appends the JSON body to analytics.log; GET /analytics lists the last events. The native side
/// posts its events plain (it has no signed query string to give), so the posts are bounded instead: a small
/// body, a JSON object, so many per client address and minute (other than this machine's), and a log file
/// that rotates.
/// </summary>
internal static class AnalyticsEndpoints
{
    public const string Route = "/analytics";

    public static void Map(WebApplication app, ServerState state, ILogger log)
    {
        var limit = new PeerRateLimit(state.Options.AnalyticsPostsPerMinute, TimeSpan.FromMinutes(1), state.Options.TimeProvider);
        app.MapPost(Route, async (HttpContext context) =>
        {
            // This machine's own clients (the development run, the tests) are known; the rest count per address,
            // the original client's behind a configured proxy.
            var peer = context.Connection.RemoteIpAddress;
            if (!IsLoopback(peer) && !limit.TryTake(peer))
            {
                context.Response.Headers.RetryAfter = "60";
                return ReplyJson.Reason(429, "too many events");
            }

            var body = await BodyText.ReadAsync(context.Request, state.Options.AnalyticsMaxBodyBytes);
            if (body is null)
            {
                return ReplyJson.Reason(413, "body too large");
            }

            string compact;
            using (var doc = RequestJson.Parse(body, out var problem))
            {
                if (doc is null)
                {
                    return ReplyJson.Reason(400, problem!);
                }

                if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
                {
                    return ReplyJson.Reason(400, "body is not a JSON object");
                }

                compact = ReplyJson.Serialize(doc.RootElement);
            }

            var record = new AnalyticsRecord(state.Options.TimeProvider.GetUtcNow(), compact);
            var line = "{\"received\":\"" + record.Received.ToString("O") + "\",\"event\":" + compact + "}";
            return await StoreCall.AnswerAsync(() => state.Analytics.AddAsync(record, line, context.RequestAborted), log)
                ?? TypedResults.Json(new CodeReply(0));
        });

        app.MapGet(Route, async (HttpContext context) =>
        {
            // The events carry device data: listed to this machine only, unless the operator opens it up. Behind a
            // configured proxy the address is the original client's (forwarded headers), not the proxy's.
            if (!state.Options.PublicAnalyticsListing && !IsLoopback(context.Connection.RemoteIpAddress))
            {
                return ReplyJson.Reason(403, "listing is local only");
            }

            IReadOnlyList<AnalyticsRecord> items = Array.Empty<AnalyticsRecord>();
            if (!await StoreCall.TryAsync(async () => items = await state.Analytics.ListAsync(context.RequestAborted)))
            {
                return ReplyJson.Reason(503, "records store unavailable");
            }

            // The events are kept as their senders wrote them (compacted): listed as they stand.
            return ReplyJson.Raw("[" + string.Join(",", items.Select(i => i.Json)) + "]");
        });
    }

    private static bool IsLoopback(IPAddress? address) => address is not null && IPAddress.IsLoopback(address);
}
