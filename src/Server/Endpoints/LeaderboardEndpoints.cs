/*
 * Takes score submissions and lists the best scores of a level, both from one route group whose
 * signed query supplies the device id and the level. A submission passes the player id check, the
 * body cap, the JSON parse and the score rules before it reaches the store; a listing needs only a
 * valid level. Both call state.Scores through TryStoreAsync, which turns storage failures into a
 * 503. Refusals go out as plain text, successes as typed JSON.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Server.Endpoints.Replies;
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
    public const string Prefix = "/leaderboard";
    public const string SubmitRoute = Prefix + "/submit";
    public const string TopRoute = Prefix + "/top";
    public const int TopCount = 10;

    /// <summary>A submission is a few dozen bytes; anything past this is not one.</summary>
    public const int MaxBody = 1024;

    /// <summary>Device ids are short hashes; a longer one is not a player worth a row.</summary>
    public const int MaxPlayerLength = 128;

    public static void Map(IEndpointRouteBuilder app, ServerState state, ILogger log)
    {
        var board = app.MapGroup(Prefix).RequireSignedQuery();
        // The group already carries the prefix, so the range cuts it off the full route:
        // "/leaderboard/submit"[12..] is "/submit".
        board.MapPost(SubmitRoute[Prefix.Length..], Task<Results<Ok<SubmitReply>, ContentHttpResult>> (HttpContext context) => SubmitAsync(state, log, context));
        board.MapGet(TopRoute[Prefix.Length..], Task<Results<Ok<TopReply>, ContentHttpResult>> (HttpContext context) => TopAsync(state, log, context));
    }

    private static async Task<Results<Ok<SubmitReply>, ContentHttpResult>> SubmitAsync(ServerState state, ILogger log, HttpContext context)
    {
        var player = context.GetSignedQuery().DeviceId;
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
            // When the parse failed, its problem is kept; otherwise ParseSubmission sets its own.
            // The values are taken out as a tuple inside the using block because a JsonElement
            // cannot be read once its document is disposed.
            parsed = doc is null ? null : ScoreRules.ParseSubmission(doc.RootElement, out problem);
        }

        if (parsed is not { } score)
        {
            return ReplyJson.Reason(400, problem!);
        }

        // TryStoreAsync returns only success or failure, so the lambda hands the result out
        // through this captured variable. The 0 is never sent: a failed call answers 503 first.
        long best = 0;
        if (!await TryStoreAsync(log, async () => best = await state.Scores.SubmitAsync(new ScoreSubmission(score.Level, player, score.Name, score.Score), context.RequestAborted)))
        {
            return ReplyJson.Reason(503, "leaderboard unavailable");
        }

        return TypedResults.Ok(new SubmitReply(0, best));
    }

    private static async Task<Results<Ok<TopReply>, ContentHttpResult>> TopAsync(ServerState state, ILogger log, HttpContext context)
    {
        if (ScoreRules.Level(context.GetSignedQuery()["level"], out var problem) is not { } level)
        {
            return ReplyJson.Reason(400, problem!);
        }

        IReadOnlyList<ScoreEntry> entries = Array.Empty<ScoreEntry>();
        if (!await TryStoreAsync(log, async () => entries = await state.Scores.TopAsync(level, TopCount, context.RequestAborted)))
        {
            return ReplyJson.Reason(503, "leaderboard unavailable");
        }

        // Ranks and order are the store's own; nothing is sorted or numbered here. A level without
        // entries gives an empty list, not an error.
        return TypedResults.Ok(new TopReply(entries.Select(e => new TopEntry(e.Rank, e.Name, e.Score)).ToList()));
    }

    /// <summary>
    /// Only the listed storage exceptions become false. Others, such as the
    /// OperationCanceledException of an aborted request, pass through to the caller unlogged.
    /// </summary>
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
