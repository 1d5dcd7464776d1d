using System.Globalization;
using System.Text.Json;

namespace GameHot.Services;

/// <summary>
/// The game server's leaderboard: submit a score, read a level's top ten. Each request carries the signed common
/// parameters (as the version check does). The server may not offer it: every failure is an answer of none, and
/// the game shows "offline" and goes on.
/// Routes: POST /leaderboard/submit with {"level":N,"score":S,"name":"…"}; GET /leaderboard/top?level=N answering
/// {"entries":[{"rank":1,"name":"…","score":S},…]}; both followed by the common query string.
/// </summary>
public sealed class LeaderboardClient
{
    public const string SubmitRoute = "/leaderboard/submit";
    public const string TopRoute = "/leaderboard/top";
    public const int TopCount = 10;

    private readonly Func<string, string?> _signedUrl;
    private readonly Func<string, string, string?, Task<(int Status, string? Body)>> _send;

    /// <param name="signedUrl">The full address of a route with the signed common query string, or none when signing is not possible.</param>
    /// <param name="send">Sends (method, url, JSON body or none) and gives the status (0: no answer) and the body.</param>
    public LeaderboardClient(Func<string, string?> signedUrl, Func<string, string, string?, Task<(int Status, string? Body)>> send)
    {
        _signedUrl = signedUrl;
        _send = send;
    }

    /// <summary>Submits a score; false when the server did not take it.</summary>
    public async Task<bool> Submit(int level, int score, string name)
    {
        var url = SafeUrl(SubmitRoute);
        if (url is null)
        {
            return false;
        }

        var body = JsonSerializer.Serialize(new Dictionary<string, object> { ["level"] = level, ["score"] = score, ["name"] = name });
        var (status, _) = await SafeSend("POST", url, body);
        return status is >= 200 and <= 299;
    }

    /// <summary>The top ten of a level, best first; none when the leaderboard cannot be reached or answers nonsense.</summary>
    public async Task<IReadOnlyList<LeaderboardEntry>?> Top(int level)
    {
        var url = SafeUrl(TopRoute);
        if (url is null)
        {
            return null;
        }

        url += (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "level=" + level.ToString(CultureInfo.InvariantCulture);
        var (status, text) = await SafeSend("GET", url, null);
        return status is >= 200 and <= 299 && text is not null ? ParseTop(text) : null;
    }

    /// <summary>Reads a top-ten answer; none when it is not one.</summary>
    public static IReadOnlyList<LeaderboardEntry>? ParseTop(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            var list = new List<LeaderboardEntry>();
            foreach (var e in entries.EnumerateArray())
            {
                var rank = e.TryGetProperty("rank", out var r) && r.TryGetInt32(out var ri) ? ri : list.Count + 1;
                var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "?";
                var score = e.TryGetProperty("score", out var s) && s.TryGetInt32(out var si) ? si : 0;
                list.Add(new LeaderboardEntry(rank, name.Length > 16 ? name[..16] : name, score));
            }

            return list.OrderBy(x => x.Rank).Take(TopCount).ToList();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private string? SafeUrl(string route)
    {
        try
        {
            return _signedUrl(route);
        }
        catch (Exception)
        {
            // No client description or signing word (a bridge failure): the board is offline for this request.
            return null;
        }
    }

    private async Task<(int, string?)> SafeSend(string method, string url, string? body)
    {
        try
        {
            return await _send(method, url, body);
        }
        catch (Exception)
        {
            return (0, null);
        }
    }
}
