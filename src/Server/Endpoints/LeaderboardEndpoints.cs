using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Server.Leaderboard;
using Server.Signing;

namespace Server.Endpoints;

/// <summary>
/// POST /leaderboard/submit (body {"level":N,"score":S,"name":"…"}) and GET /leaderboard/top?…&amp;level=N
/// ({"entries":[{"rank":1,"name":"…","score":S},…]}), both behind the signed common query string as the version
/// request is. The player is the signed device id: a submission keeps that device's best per level.
/// </summary>
internal static class LeaderboardEndpoints
{
    public const string SubmitRoute = "/leaderboard/submit";
    public const string TopRoute = "/leaderboard/top";
    public const int TopCount = 10;

    /// <summary>A submission is a few dozen bytes; anything past this is not one.</summary>
    public const int MaxBody = 1024;

    /// <summary>Device ids are short hashes; a longer one is not a player worth a row.</summary>
    public const int MaxPlayerLength = 128;

    public static void Map(WebApplication app, ServerState state, ILogger log)
    {
        app.MapPost(SubmitRoute, async (HttpContext context) =>
        {
            if (await VerifyAsync(state, log, SubmitRoute, context) is { } refusal)
            {
                return refusal;
            }

            var player = RawQuery.Parse(context.Request.QueryString.Value, out _)!["device_id"]!;
            if (player.Length is 0 or > MaxPlayerLength)
            {
                return ReplyJson.Reason(400, "bad device_id");
            }

            var body = await BodyText.ReadAsync(context.Request, MaxBody);
            if (body is null)
            {
                return ReplyJson.Reason(413, "body too large");
            }

            (int Level, long Score, string Name)? parsed;
            string? problem;
            using (var doc = RequestJson.Parse(body, out problem))
            {
                parsed = doc is null ? null : ScoreRules.ParseSubmission(doc.RootElement, out problem);
            }

            if (parsed is not { } score)
            {
                return ReplyJson.Reason(400, problem!);
            }

            long best = 0;
            if (!await TryStoreAsync(log, async () => best = await state.Scores.SubmitAsync(new ScoreSubmission(score.Level, player!, score.Name, score.Score), context.RequestAborted)))
            {
                return ReplyJson.Reason(503, "leaderboard unavailable");
            }

            return ReplyJson.Result(JsonSerializer.Serialize(new { code = 0, best }));
        });

        app.MapGet(TopRoute, async (HttpContext context) =>
        {
            if (await VerifyAsync(state, log, TopRoute, context) is { } refusal)
            {
                return refusal;
            }

            var query = RawQuery.Parse(context.Request.QueryString.Value, out _)!;
            if (ScoreRules.Level(query["level"], out var problem) is not { } level)
            {
                return ReplyJson.Reason(400, problem!);
            }

            IReadOnlyList<ScoreEntry> entries = Array.Empty<ScoreEntry>();
            if (!await TryStoreAsync(log, async () => entries = await state.Scores.TopAsync(level, TopCount, context.RequestAborted)))
            {
                return ReplyJson.Reason(503, "leaderboard unavailable");
            }

            return ReplyJson.Result(JsonSerializer.Serialize(new { entries = entries.Select(e => new { rank = e.Rank, name = e.Name, score = e.Score }) }));
        });
    }

    // The version request's checks; a request that is not genuine (forged, expired, replayed) is 403 here.
    private static async Task<IResult?> VerifyAsync(ServerState state, ILogger log, string route, HttpContext context)
    {
        var verdict = await state.Verifier.CheckAsync(route, context.Request.QueryString.Value, context.RequestAborted);
        if (verdict is null)
        {
            return null;
        }

        log.LogWarning("Refused {Route} from {Peer}: {Reason}", route, context.Connection.RemoteIpAddress, verdict.Reason);
        return ReplyJson.Reason(verdict.StatusCode == 401 ? 403 : verdict.StatusCode, verdict.Reason);
    }

    private static async Task<bool> TryStoreAsync(ILogger log, Func<Task> call)
    {
        try
        {
            await call().ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.LogError(ex, "The leaderboard store failed.");
            return false;
        }
    }
}
