/*
 * Counts update checks and boot reports into a usage store, then compares the per-hour, funnel and
 * failure queries with answers worked out by hand. The SQLite and Redis tests hand their store to
 * one shared routine, so both must agree on the same rows in the same order. Counting calls only
 * queue an event, so a test awaits FlushAsync before it reads. The queue itself is tested with
 * HeldStats, whose write blocks until released, which makes the number of dropped events exact.
 */
using Integration.Tests.Server;
using Server.Usage;
using StackExchange.Redis;

namespace Integration.Tests.Usage;

/// <summary>Both stores over one small fixture give the same answers, and the queue in front of them never waits.</summary>
public sealed class UsageStatsTests
{
    // Within the retention whenever the tests run: older hours would be pruned or expire at once.
    private static readonly DateTimeOffset Hour0 = DateTimeOffset.FromUnixTimeSeconds(UsageValues.HourOf(DateTimeOffset.UtcNow.AddDays(-2)));

    [Fact]
    public async Task The_sqlite_store_answers_the_fixture()
    {
        using var dir = new TempDirectory("usage-");
        // TempDirectory does not make the "data" folder, so the store has to create it. Declared
        // after the directory, the store is disposed before the directory is deleted.
        await using var stats = new SqliteUsageStats(dir.Combine("data", SqliteUsageStats.FileName));
        await AnswersTheFixture(stats);
        Assert.True(File.Exists(dir.Combine("data", SqliteUsageStats.FileName)));
    }

    [RedisFact]
    public async Task The_redis_store_answers_the_fixture_alike()
    {
        // Disposal runs in reverse order: the store, then its connection, then the server they
        // talk to.
        await using var redis = await RedisServer.StartAsync();
        await using var connection = await ConnectionMultiplexer.ConnectAsync("127.0.0.1:" + redis.Port);
        await using var stats = new RedisUsageStats(connection);
        await AnswersTheFixture(stats);

        // Hours leave Redis after the retention on their own.
        var ttl = await connection.GetDatabase().KeyTimeToLiveAsync(RedisUsageStats.Prefix + "hi:" + Hour0.ToUnixTimeSeconds());
        // The time to live is null for a missing key as well as for one without expiry, so this
        // shows both that the hour's key exists and that it will expire.
        Assert.NotNull(ttl);
    }

    // The fixture: two channels, two versions, devices that ask several times, one device in both channels.
    private static async Task AnswersTheFixture(IUsageStats stats)
    {
        var h1 = Hour0.AddHours(1);
        foreach (var (channel, version, device, at) in new[]
        {
            ("store1", "1.0.3", "a", Hour0.AddMinutes(1)),
            ("store1", "1.0.3", "a", Hour0.AddMinutes(50)),      // the same device again in the hour: once
            ("store1", "1.0.3", "b", Hour0.AddMinutes(2)),
            ("store1", "1.0.4", "c", Hour0.AddMinutes(3)),
            ("beta", "1.0.4", "a", Hour0.AddMinutes(4)),         // device a in the other channel too
            ("beta", "1.0.4", "d", Hour0.AddMinutes(5)),
            ("store1", "1.0.4", "a", h1.AddMinutes(1)),
            ("store1", "1.0.4", "b", h1.AddMinutes(2)),
            ("store1", "1.0.4", "b", h1.AddMinutes(3)),
        })
        {
            // Counts distinct devices per hour, channel and version: store1 has a and b on 1.0.3
            // and c on 1.0.4 in the first hour, then a and b on 1.0.4 in the second.
            stats.CountCheck(channel, version, device, at);
        }

        // Device a reports the same step twice; with b that makes 2 finished updates for 1.0.3,
        // not 3.
        stats.CountReport(BootStep.UpdateFinished, "store1", "1.0.3", "a", null, null, Hour0);
        stats.CountReport(BootStep.UpdateFinished, "store1", "1.0.3", "a", null, null, Hour0);
        stats.CountReport(BootStep.UpdateFinished, "store1", "1.0.3", "b", null, null, Hour0);
        stats.CountReport(BootStep.EntryReached, "store1", "1.0.3", "a", null, null, Hour0);
        stats.CountReport(BootStep.UpdateFinished, "store1", "1.0.4", "a", null, null, h1);
        stats.CountReport(BootStep.EntryReached, "beta", "1.0.4", "d", null, null, Hour0);
        // Device d never checked in store1, so the funnel's steps are counted independently:
        // store1 1.0.4 has 3 checking devices (a, b, c), 1 finished (a) and 1 at the entry (d).
        stats.CountReport(BootStep.EntryReached, "store1", "1.0.4", "d", null, null, Hour0);
        // The same error and file from three devices must merge into one row that keeps the latest
        // time: minute 7 within store1, minute 9 once beta is included.
        stats.CountReport(BootStep.UpdateFailed, "store1", "1.0.4", "a", "ProtocolError 404", "appres/levels/level01.json", Hour0.AddMinutes(1));
        stats.CountReport(BootStep.UpdateFailed, "store1", "1.0.4", "b", "ProtocolError 404", "appres/levels/level01.json", Hour0.AddMinutes(7));
        stats.CountReport(BootStep.UpdateFailed, "beta", "1.0.4", "d", "ProtocolError 404", "appres/levels/level01.json", Hour0.AddMinutes(9));
        stats.CountReport(BootStep.UpdateFailed, "store1", "1.0.4", "c", "digest", "android", Hour0.AddMinutes(2));
        stats.CountReport(BootStep.UpdateFailed, "beta", "1.0.4", "d", "storage_full", null, Hour0.AddMinutes(3));
        // The queries below read the store, so what is still queued has to be written first.
        await stats.FlushAsync();

        var day = (Hour0.AddHours(-5), Hour0.AddHours(5));
        // Hours ascend, while versions within an hour run from newest to oldest.
        Assert.Equal(
            new[] { new HourlyDevices(Hour0, "1.0.4", 1), new HourlyDevices(Hour0, "1.0.3", 2), new HourlyDevices(h1, "1.0.4", 2) },
            await stats.DevicesPerHourAsync("store1", day.Item1, day.Item2));

        // All channels: device a is counted once for 1.0.4 though it checked in both.
        Assert.Equal(
            new[] { new HourlyDevices(Hour0, "1.0.4", 3), new HourlyDevices(Hour0, "1.0.3", 2), new HourlyDevices(h1, "1.0.4", 2) },
            await stats.DevicesPerHourAsync(null, day.Item1, day.Item2));
        // A range starting at h1 leaves out the hour before it.
        Assert.Equal(new[] { new HourlyDevices(h1, "1.0.4", 2) }, await stats.DevicesPerHourAsync("store1", h1, h1.AddHours(1)));
        Assert.Empty(await stats.DevicesPerHourAsync("nobody", day.Item1, day.Item2));

        Assert.Equal(
            new[] { new FunnelRow("1.0.4", 3, 1, 1), new FunnelRow("1.0.3", 2, 2, 1) },
            await stats.FunnelAsync("store1"));
        // Across channels 1.0.4 has 4 devices (a, b, c, d), though a checked in both. Device d
        // reached the entry in both channels and still counts once.
        Assert.Equal(
            new[] { new FunnelRow("1.0.4", 4, 1, 1), new FunnelRow("1.0.3", 2, 2, 1) },
            await stats.FunnelAsync(null));

        Assert.Equal(
            new[]
            {
                new FailureRow("ProtocolError 404", "appres/levels/level01.json", 2, Hour0.AddMinutes(7)),
                new FailureRow("digest", "android", 1, Hour0.AddMinutes(2)),
            },
            await stats.FailuresAsync("store1", 10));
        // The limit of 2 cuts a tie: storage_full and digest both have one failure, and
        // storage_full wins because minute 3 is later than minute 2. Its missing detail must come
        // back as null.
        Assert.Equal(
            new[]
            {
                new FailureRow("ProtocolError 404", "appres/levels/level01.json", 3, Hour0.AddMinutes(9)),
                new FailureRow("storage_full", null, 1, Hour0.AddMinutes(3)),
            },
            await stats.FailuresAsync(null, 2));
        Assert.Null(await stats.ProblemAsync());
    }

    [Fact]
    public async Task A_full_queue_drops_counts_at_once_and_keeps_what_it_took()
    {
        await using var stats = new HeldStats(capacity: 4);

        // The writer holds the first batch; the queue then takes four more and drops the rest without waiting.
        stats.CountCheck("store1", "1.0.3", "first", Hour0);
        // Until the writer has taken the first event, that event may still fill one of the four
        // places, and the numbers below would vary.
        await stats.FirstBatch.WaitAsync(TimeSpan.FromSeconds(10));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 1000; i++)
        {
            stats.CountCheck("store1", "1.0.3", "d" + i, Hour0);
        }

        // Release comes after the loop, so a count that waited for the held write would never
        // return. The limit catches shorter waits that add up, such as 5 ms on each of 1000 calls.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "counting waited for the store");
        // With the writer held, 4 of the 1000 events fit and 996 are dropped.
        Assert.Equal(996, stats.Dropped);
        stats.Release();
        await stats.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // One event from the held batch plus the four queued ones.
        Assert.Equal(5, stats.Written);
    }

    [Fact]
    public async Task Values_no_store_should_keep_are_not_counted()
    {
        using var dir = new TempDirectory("usage-");
        await using var stats = new SqliteUsageStats(dir.Combine(SqliteUsageStats.FileName));
        // One channel a character too long, one device with a line break and one empty device; the
        // calls must not throw, and just "ok" may remain. The query spans all channels, so a
        // stored overlong channel would show up too.
        stats.CountCheck(new string('c', UsageValues.MaxChannel + 1), "1.0.3", "a", Hour0);
        stats.CountCheck("store1", "1.0.3", "line\nbreak", Hour0);
        stats.CountCheck("store1", "1.0.3", string.Empty, Hour0);
        stats.CountCheck("store1", "1.0.3", "ok", Hour0);
        await stats.FlushAsync();
        Assert.Equal(new[] { new FunnelRow("1.0.3", 1, 0, 0) }, await stats.FunnelAsync(null));
    }

    /// <summary>A store whose first write waits until the test releases it.</summary>
    private sealed class HeldStats(int capacity) : QueuedUsageStats(capacity, null)
    {
        /// <summary>
        /// Continuations run asynchronously so that completing the task does not run the waiting
        /// test inside WriteAsync, on the writer's own thread.
        /// </summary>
        private readonly TaskCompletionSource _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _written;

        public Task FirstBatch => _first.Task;

        /// <summary>
        /// The writer adds from another thread, hence the volatile read here and the interlocked
        /// add there.
        /// </summary>
        public int Written => Volatile.Read(ref _written);

        public void Release() => _release.TrySetResult();

        /// <summary>
        /// The queue test asks nothing of the store, so the queries throw rather than return
        /// made-up rows.
        /// </summary>
        public override Task<IReadOnlyList<HourlyDevices>> DevicesPerHourAsync(string? channel, DateTimeOffset from, DateTimeOffset to, CancellationToken cancellation = default) =>
            throw new NotSupportedException();

        public override Task<IReadOnlyList<FunnelRow>> FunnelAsync(string? channel, CancellationToken cancellation = default) => throw new NotSupportedException();

        public override Task<IReadOnlyList<FailureRow>> FailuresAsync(string? channel, int count, CancellationToken cancellation = default) => throw new NotSupportedException();

        /// <summary>
        /// Signals that a batch has arrived, then waits for the release. Both tasks stay completed,
        /// so later batches pass straight through. Events are added up rather than batches, so the
        /// total does not depend on how the queue splits them.
        /// </summary>
        protected override async Task WriteAsync(IReadOnlyList<UsageEvent> batch)
        {
            _first.TrySetResult();
            await _release.Task;
            Interlocked.Add(ref _written, batch.Count);
        }

        protected override Task<string?> StoreProblemAsync(CancellationToken cancellation) => Task.FromResult<string?>(null);

        protected override ValueTask CloseAsync()
        {
            // A test that fails before its own Release would leave the write waiting; this lets it
            // end. A second release does nothing.
            Release();
            return ValueTask.CompletedTask;
        }
    }
}
