using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Logging;
using Server.Endpoints.Replies;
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


    public static void Map(WebApplication app, ServerState state, ILogger log)
    {
        app.MapPost(HookPath + "{token}", async (string token, HttpContext context) =>
        {
            if (!TokenMatches(state, token))
            {
                return TypedResults.Json(HookReply.BadToken, statusCode: StatusCodes.Status404NotFound);
            }

            var body = await BodyText.ReadAsync(context.Request, MaxBody);
            if (body is null)
            {
                return TypedResults.Json(HookReply.BadRequest, statusCode: StatusCodes.Status413PayloadTooLarge);
            }

            string msgType, text;
            using (var doc = RequestJson.Parse(body, out _))
            {
                if (doc is null || doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    return TypedResults.Json(HookReply.BadRequest, statusCode: StatusCodes.Status400BadRequest);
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
                    return TypedResults.Json(HookReply.BadRequest, statusCode: StatusCodes.Status400BadRequest);
                }
            }

            if (msgType.Length == 0)
            {
                return TypedResults.Json(HookReply.BadRequest, statusCode: StatusCodes.Status400BadRequest);
            }

            var record = new AlertRecord(state.Options.TimeProvider.GetUtcNow(), msgType, text, body);
            var line = ReplyJson.Serialize(new AlertView(record.Received, msgType, text));
            if (await StoreCall.AnswerAsync(() => state.Alerts.AddAsync(record, line, context.RequestAborted), log) is { } failure)
            {
                return failure;
            }

            log.LogInformation("Alert ({MsgType}): {Text}", msgType, text);
            return TypedResults.Json(HookReply.Success);
        });

        app.MapGet(HookPath + "{token}/messages", async Task<Results<JsonHttpResult<IReadOnlyList<AlertView>>, JsonHttpResult<HookReply>, ContentHttpResult>> (string token, HttpContext context) =>
        {
            if (!TokenMatches(state, token))
            {
                return TypedResults.Json(HookReply.BadToken, statusCode: StatusCodes.Status404NotFound);
            }

            IReadOnlyList<AlertRecord> alerts = Array.Empty<AlertRecord>();
            if (!await StoreCall.TryAsync(async () => alerts = await state.Alerts.ListAsync(context.RequestAborted)))
            {
                return ReplyJson.Reason(503, "records store unavailable");
            }

            return TypedResults.Json<IReadOnlyList<AlertView>>(alerts.Select(a => new AlertView(a.Received, a.MsgType, a.Text)).ToList());
        });
    }

    private static bool TokenMatches(ServerState state, string token) =>
        state.WebhookToken.Length > 0 &&
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token), Encoding.UTF8.GetBytes(state.WebhookToken));
}
