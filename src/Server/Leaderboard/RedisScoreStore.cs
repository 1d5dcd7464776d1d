using System.Globalization;
using StackExchange.Redis;

namespace Server.Leaderboard;

/// <summary>
/// Scores in Redis, one board for every instance that names the same server, on any machine. Per level a sorted
/// set ranks the players and a hash holds each player's best; a global counter orders submissions. Every change
/// is one Lua script, so comparing with the stored best and replacing it is atomic across instances, in one round
/// trip.
/// </summary>
/// <remarks>
/// The sorted set's score is the negated game score, exact in a double for every score the rules allow (up to
/// 2^53). Ties cannot go into that number as well (30 bits of score leave 23 for the counter, a few million
/// submissions), so they go into the member: the submission's counter as 19 fixed digits, then the player. Equal
/// scores sort by member, so ascending order is highest score first, then earlier submission, exactly as the
/// SQLite board orders them. A failure to reach Redis is thrown as an <see cref="IOException"/>, which the
/// endpoints answer with 503 as they do for a database file that cannot be opened.
/// </remarks>
public sealed class RedisScoreStore : IScoreStore
{
    public const string KeyPrefix = "tolvane:scores:";
    public const string SequenceKey = KeyPrefix + "seq";
    public const string LevelsKey = KeyPrefix + "levels";

    /// <summary>The largest score a double holds exactly.</summary>
    private const long LargestExactScore = 1L << 53;

    // A member is the counter in 19 digits (a long's whole range, so members of one level compare as numbers)
    // followed by the player. A player's record in the level's hash: "SEQ\nSCORE\nAT\nNAME", the name last so it
    // may hold anything.
    // KEYS: rank, players, sequence, levels. ARGV: player, score, at, name, level. Returns the best afterwards.
    private const string SubmitScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        local score = tonumber(ARGV[2])
        if old then
          local oldSeq, oldScore = string.match(old, '^(%d+)\n(%-?%d+)\n')
          if score <= tonumber(oldScore) then
            return oldScore
          end
          redis.call('ZREM', KEYS[1], string.format('%019d', tonumber(oldSeq)) .. ARGV[1])
        end
        local seq = redis.call('INCR', KEYS[3])
        redis.call('ZADD', KEYS[1], -score, string.format('%019d', seq) .. ARGV[1])
        redis.call('HSET', KEYS[2], ARGV[1], string.format('%d', seq) .. '\n' .. ARGV[2] .. '\n' .. ARGV[3] .. '\n' .. ARGV[4])
        redis.call('ZADD', KEYS[4], tonumber(ARGV[5]), ARGV[5])
        return ARGV[2]
        """;

    // KEYS: rank, players. ARGV: count. Returns player, record, player, record, ... in rank order.
    private const string TopScript = """
        local members = redis.call('ZRANGE', KEYS[1], 0, tonumber(ARGV[1]) - 1)
        local out = {}
        for _, member in ipairs(members) do
          local player = string.sub(member, 20)
          out[#out + 1] = player
          out[#out + 1] = redis.call('HGET', KEYS[2], player) or ''
        end
        return out
        """;

    // KEYS: rank, players, levels. ARGV: player, level. Returns 1 when there was a score.
    private const string RemoveScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        if not old then
          return 0
        end
        local oldSeq = string.match(old, '^(%d+)\n')
        redis.call('ZREM', KEYS[1], string.format('%019d', tonumber(oldSeq)) .. ARGV[1])
        redis.call('HDEL', KEYS[2], ARGV[1])
        if redis.call('ZCARD', KEYS[1]) == 0 then
          redis.call('ZREM', KEYS[3], ARGV[2])
        end
        return 1
        """;

    private readonly IConnectionMultiplexer _redis;
    private readonly string _address;
    private readonly TimeProvider _time;

    /// <param name="address">How the server is named in messages (without a password).</param>
    public RedisScoreStore(IConnectionMultiplexer redis, string address, TimeProvider? time = null)
    {
        _redis = redis;
        _address = address;
        _time = time ?? TimeProvider.System;
    }

    public Task<long> SubmitAsync(ScoreSubmission submission, CancellationToken cancellation = default) =>
        SubmitAsync(submission, _time.GetUtcNow(), cancellation);

    /// <summary>As <see cref="SubmitAsync(ScoreSubmission, CancellationToken)"/>, submitted at <paramref name="at"/> (a score copied from elsewhere).</summary>
    public async Task<long> SubmitAsync(ScoreSubmission submission, DateTimeOffset at, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(submission);
        if (submission.Score is < -LargestExactScore or > LargestExactScore)
        {
            throw new ArgumentOutOfRangeException(nameof(submission), "The score does not fit the board's exact range.");
        }

        var result = await CallAsync(
            SubmitScript,
            [RankKey(submission.Level), PlayersKey(submission.Level), SequenceKey, LevelsKey],
            [submission.Player, Text(submission.Score), Text(at.ToUnixTimeMilliseconds()), submission.Name, Text(submission.Level)],
            cancellation).ConfigureAwait(false);
        return long.Parse(result.ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<ScoreEntry>> TopAsync(int level, int count, CancellationToken cancellation = default) =>
        (await ReadAsync(level, count, cancellation).ConfigureAwait(false)).Select(s => new ScoreEntry(s.Rank, s.Name, s.Score)).ToList();

    public async Task<IReadOnlyList<StoredScore>> ListAsync(int level, int count, CancellationToken cancellation = default) =>
        await ReadAsync(level, count, cancellation).ConfigureAwait(false);

    public async Task<IReadOnlyList<int>> LevelsAsync(CancellationToken cancellation = default)
    {
        var members = await RunAsync(() => _redis.GetDatabase().SortedSetRangeByRankAsync(LevelsKey), cancellation).ConfigureAwait(false);
        return members.Select(m => int.TryParse(m.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var level) ? level : 0)
            .Where(l => l > 0)
            .ToList();
    }

    public async Task<bool> RemoveAsync(int level, string player, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(player);
        var result = await CallAsync(RemoveScript, [RankKey(level), PlayersKey(level), LevelsKey], [player, Text(level)], cancellation).ConfigureAwait(false);
        return (long)result == 1;
    }

    public async Task<string?> ProblemAsync(CancellationToken cancellation = default)
    {
        if (!_redis.IsConnected)
        {
            return $"leaderboard store {_address} is unreachable";
        }

        try
        {
            await _redis.GetDatabase().PingAsync().WaitAsync(TimeSpan.FromSeconds(2), cancellation).ConfigureAwait(false);
            return null;
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            return $"leaderboard store {_address} does not answer: {ex.GetType().Name}";
        }
    }

    /// <summary>The connection belongs to the server's stores, which close it.</summary>
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    public static string RankKey(int level) => KeyPrefix + Text(level) + ":rank";

    public static string PlayersKey(int level) => KeyPrefix + Text(level) + ":players";

    private async Task<List<StoredScore>> ReadAsync(int level, int count, CancellationToken cancellation)
    {
        var entries = new List<StoredScore>();
        if (count <= 0)
        {
            return entries;
        }

        var result = (RedisResult[])(await CallAsync(TopScript, [RankKey(level), PlayersKey(level)], [Text(count)], cancellation).ConfigureAwait(false))!;
        for (var i = 0; i + 1 < result.Length; i += 2)
        {
            // A member whose record is missing is not ours (nothing of this store leaves one behind): left out.
            if (Parse(result[i + 1].ToString()) is { } record)
            {
                entries.Add(new StoredScore(entries.Count + 1, result[i].ToString(), record.Name, record.Score, record.At));
            }
        }

        return entries;
    }

    private static (long Score, DateTimeOffset At, string Name)? Parse(string record)
    {
        var parts = record.Split('\n', 4);
        return parts.Length == 4
               && long.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)
               && long.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var at)
            ? (score, DateTimeOffset.FromUnixTimeMilliseconds(at), parts[3])
            : null;
    }

    private Task<RedisResult> CallAsync(string script, RedisKey[] keys, RedisValue[] values, CancellationToken cancellation) =>
        RunAsync(() => _redis.GetDatabase().ScriptEvaluateAsync(script, keys, values), cancellation);

    // The library's own time-outs bound every call; the request's cancellation only stops the wait for it.
    private async Task<T> RunAsync<T>(Func<Task<T>> call, CancellationToken cancellation)
    {
        try
        {
            return await call().WaitAsync(cancellation).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            throw new IOException($"The leaderboard store {_address} does not answer: {ex.Message}", ex);
        }
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
