using Server.Leaderboard;
using Server.Stores;
using StackExchange.Redis;

namespace Integration.Tests.Server;

/// <summary>The leaderboard's stores side by side, so a test of store behaviour runs as a table over both.</summary>
internal static class ScoreBoards
{
    public const string Sqlite = "sqlite";
    public const string Redis = "redis";

    /// <summary>Both stores; Redis only where redis-server is installed (its own tests say when it is skipped).</summary>
    public static TheoryData<string> Kinds()
    {
        var kinds = new TheoryData<string> { Sqlite };
        if (RedisServer.Program is not null)
        {
            kinds.Add(Redis);
        }

        return kinds;
    }

    /// <summary>A fresh, empty board of <paramref name="kind"/> and a second handle on the same board (another connection or process view).</summary>
    public static async Task<Board> OpenAsync(string kind, TimeProvider time)
    {
        if (kind == Sqlite)
        {
            var dir = Directory.CreateTempSubdirectory("scores-test-").FullName;
            var path = Path.Combine(dir, SqliteScoreStore.FileName);
            return new Board(new SqliteScoreStore(path, time), new SqliteScoreStore(path, time), async () => Directory.Delete(dir, recursive: true));
        }

        var redis = await RedisServer.StartAsync();
        var address = RedisAddress.Parse(redis.Address, "test");
        var a = await ConnectionMultiplexer.ConnectAsync(address.ToConfiguration());
        var b = await ConnectionMultiplexer.ConnectAsync(address.ToConfiguration());
        return new Board(new RedisScoreStore(a, redis.Address, time), new RedisScoreStore(b, redis.Address, time), async () =>
        {
            await a.DisposeAsync();
            await b.DisposeAsync();
            await redis.DisposeAsync();
        });
    }

    internal sealed class Board(IScoreStore store, IScoreStore other, Func<Task> cleanup) : IAsyncDisposable
    {
        public IScoreStore Store { get; } = store;

        /// <summary>The same board through its own connection, as another instance sees it.</summary>
        public IScoreStore Other { get; } = other;

        public async ValueTask DisposeAsync()
        {
            await Store.DisposeAsync();
            await Other.DisposeAsync();
            await cleanup();
        }
    }
}
