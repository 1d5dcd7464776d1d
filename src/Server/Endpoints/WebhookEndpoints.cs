using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Server.Records;

namespace Server.Endpoints;

/// <summary>
/// A stand-in for the chat's custom-bot webhook: POST /open-apis/bot/v2/hook/&lt;token&gt; records the alert (server
/// log, alerts.log, and GET .../&lt;token&gt;/messages) and answers as the bot service does. Other tokens get 404.
/// </summary>
internal static class WebhookEndpoints
{
    public const string HookPath = "/open-apis/bot/v2/hook/";
    private const int MaxBody = 64 * 1024;

    private const string Success = "{\"StatusCode\":0,\"StatusMessage\":\"success\",\"code\":0,\"data\":{},\"msg\":\"success\"}";
    private const string BadToken = "{\"code\":19001,\"data\":{},\"msg\":\"param invalid: incoming webhook access token invalid\"}";
    private const string BadRequest = "{\"code\":9499,\"data\":{},\"msg\":\"Bad Request\"}";

    public static void Map(WebApplication app, ServerState state, ILogger log)
    {
        app.MapPost(HookPath + "{token}", async (string token, HttpContext context) =>
        {
            if (!TokenMatches(state, token))
            {
                return ReplyJson.Result(BadToken, 404);
            }

            var body = await BodyText.ReadAsync(context.Request, MaxBody);
            if (body is null)
            {
                return ReplyJson.Result(BadRequest, 413);
            }

            string msgType, text;
            using (var doc = RequestJson.Parse(body, out _))
            {
                if (doc is null || doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    return ReplyJson.Result(BadRequest, 400);
                }

                try
                {
                    var root = doc.RootElement;
                    msgType = root.TryGetProperty("msg_type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : string.Empty;
                    text = root.TryGetProperty("content", out var c) && c.ValueKind == JsonValueKind.Object &&
                           c.TryGetProperty("text", out var x) && x.ValueKind == JsonValueKind.String
                        ? x.GetString()!
                        : string.Empty;
                }
                catch (InvalidOperationException)
                {
                    return ReplyJson.Result(BadRequest, 400);
                }
            }

            if (msgType.Length == 0)
            {
                return ReplyJson.Result(BadRequest, 400);
            }

            var record = new AlertRecord(state.Options.TimeProvider.GetUtcNow(), msgType, text, body);
            var line = ReplyJson.Serialize(new { received = record.Received, msg_type = msgType, text });
            if (await StoreCall.AnswerAsync(() => state.Alerts.AddAsync(record, line, context.RequestAborted), log) is { } failure)
            {
                return failure;
            }

            log.LogInformation("Alert ({MsgType}): {Text}", msgType, text);
            return ReplyJson.Result(Success);
        });

        app.MapGet(HookPath + "{token}/messages", async (string token, HttpContext context) =>
        {
            if (!TokenMatches(state, token))
            {
                return ReplyJson.Result(BadToken, 404);
            }

            IReadOnlyList<AlertRecord> alerts = Array.Empty<AlertRecord>();
            if (!await StoreCall.TryAsync(async () => alerts = await state.Alerts.ListAsync(context.RequestAborted)))
            {
                return ReplyJson.Reason(503, "records store unavailable");
            }

            return ReplyJson.Result(ReplyJson.Serialize(alerts.Select(a => new { received = a.Received, msg_type = a.MsgType, text = a.Text })));
        });
    }

    private static bool TokenMatches(ServerState state, string token) =>
        state.WebhookToken.Length > 0 &&
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token), Encoding.UTF8.GetBytes(state.WebhookToken));
}
