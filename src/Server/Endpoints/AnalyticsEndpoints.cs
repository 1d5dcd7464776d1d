using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Server.Records;

namespace Server.Endpoints;

/// <summary>POST /analytics appends the JSON body to analytics.log; GET /analytics lists the last events.</summary>
internal static class AnalyticsEndpoints
{
    public const string Route = "/analytics";
    private const int MaxBody = 256 * 1024;

    public static void Map(WebApplication app, ServerState state)
    {
        app.MapPost(Route, async (HttpContext context) =>
        {
            var body = await BodyText.ReadAsync(context.Request, MaxBody);
            if (body is null)
            {
                return ReplyJson.Reason(413, "body too large");
            }

            string compact;
            try
            {
                using var doc = JsonDocument.Parse(body);
                compact = ReplyJson.Write(w => doc.RootElement.WriteTo(w));
            }
            catch (JsonException)
            {
                return ReplyJson.Reason(400, "body is not JSON");
            }

            var record = new AnalyticsRecord(state.Options.TimeProvider.GetUtcNow(), compact);
            if (!await StoreCall.TryAsync(() => state.Analytics.AddAsync(record, "{\"received\":\"" + record.Received.ToString("O") + "\",\"event\":" + compact + "}", context.RequestAborted)))
            {
                return ReplyJson.Reason(503, "records store unavailable");
            }

            return ReplyJson.Result("{\"code\":0}");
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

            return ReplyJson.Result("[" + string.Join(",", items.Select(i => i.Json)) + "]");
        });
    }

    private static bool IsLoopback(IPAddress? address) => address is not null && IPAddress.IsLoopback(address);
}
