/*
 * Exercises the services around the board: saved progress, the daily reward, rewarded videos,
 * alerts, the fault boundary, the leaderboard, analytics events and the server's date. Clocks,
 * HTTP calls and event sinks are passed in as delegates or plain values, so the tests set the time
 * and the replies themselves and need no network. Only the progress test touches the disk, through
 * a preferences file in a temporary directory.
 */
using Engine.Log;
using Engine.Storage;
using GameHot.Services;

namespace GameHot.Tests;

public sealed class ServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own directory and
    /// Dispose can delete it whole.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gamehot-" + Guid.NewGuid().ToString("N"));

    public ServiceTests() => Directory.CreateDirectory(_temp);

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void Progress_is_kept_across_a_restart_and_a_damaged_record_starts_over()
    {
        var file = Path.Combine(_temp, "prefs.json");
        var store = new ProgressStore(new StoredPreferences(file, new EngineLog()));
        Assert.Equal(1, store.Data.Unlocked);
        Assert.True(store.Data.Record(1, 2500, 2));
        // A worse result returns false and must not lower what is stored; the reread below still
        // finds 2 stars and 2500.
        Assert.False(store.Data.Record(1, 900, 0));
        store.Data.Coins = 70;
        store.Save();

        // A second store over the same file stands for the restart: only what Save wrote can come
        // back.
        var again = new ProgressStore(new StoredPreferences(file, new EngineLog())).Data;
        Assert.Equal((2, 2, 2500, 70), (again.Unlocked, again.StarsOf(1), again.BestOf(1), again.Coins));

        var prefs = new StoredPreferences(file, new EngineLog());
        // The closing brace is missing, so the whole record is dropped and the 99 is not picked
        // up.
        prefs.SetString(ProgressStore.Key, "{\"unlocked\":99,\"stars\":[7]");
        Assert.Equal(1, new ProgressStore(prefs).Data.Unlocked);
        // This one parses but is out of range, so values are clamped instead: 99 unlocked becomes
        // 12, 7 stars become 3, -5 coins become 0, and the one-entry star list grows to 12.
        prefs.SetString(ProgressStore.Key, "{\"unlocked\":99,\"stars\":[7],\"coins\":-5}");
        var clamped = new ProgressStore(prefs).Data;
        Assert.Equal((12, 3, 0, 12), (clamped.Unlocked, clamped.StarsOf(1), clamped.Coins, clamped.Stars.Length));
    }

    [Fact]
    public void The_daily_reward_comes_once_per_server_day_whatever_the_machine_clock_says()
    {
        var progress = new ProgressData();
        var day = new DateTime(2026, 12, 24, 9, 0, 0);
        // Without a server time there is no day to claim for, so nothing is paid.
        Assert.False(DailyReward.TryClaim(progress, null));
        Assert.True(DailyReward.TryClaim(progress, day));
        // 9:00 plus 14 hours is 23:00 on the same date, and an earlier date is refused as well.
        Assert.False(DailyReward.TryClaim(progress, day.AddHours(14)));
        Assert.False(DailyReward.TryClaim(progress, day.AddDays(-3)));
        Assert.Equal(DailyReward.Coins, progress.Coins);
        // Midnight of the next date is enough, though only 15 hours have passed since the claim:
        // dates count, not elapsed time.
        Assert.True(DailyReward.TryClaim(progress, day.AddDays(1).Date));
        Assert.Equal(2 * DailyReward.Coins, progress.Coins);
    }

    [Fact]
    public void A_video_grants_the_moves_on_its_reward_once_and_a_close_without_it_grants_nothing()
    {
        var granted = 0;
        var offer = new RewardedVideoOffer(m => granted += m);

        Assert.True(offer.Begin());
        Assert.False(offer.Begin());
        Assert.False(offer.OnClosed());
        Assert.Equal(0, granted);

        // The offer has already closed, so a late reward must not pay.
        offer.OnRewarded();
        Assert.Equal(0, granted);

        Assert.True(offer.Begin());
        offer.OnRewarded();
        // The reward callback may arrive twice for one video; the total after closing is still a
        // single grant.
        offer.OnRewarded();
        Assert.True(offer.OnClosed());
        Assert.Equal(RewardedVideoOffer.ExtraMoves, granted);

        offer.Begin();
        // A failure ends the offer, so the reward that follows leaves the total unchanged.
        offer.OnFailed();
        offer.OnRewarded();
        Assert.Equal(RewardedVideoOffer.ExtraMoves, granted);
    }

    [Fact]
    public void An_alert_goes_out_once_per_distinct_message_per_minute()
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        // The gate reads the captured variable on each call, so assigning now moves its clock.
        var gate = new AlertGate(() => now);
        Assert.True(gate.ShouldSend("boom"));
        Assert.False(gate.ShouldSend("boom"));
        Assert.True(gate.ShouldSend("other"));
        now = now.AddSeconds(59);
        Assert.False(gate.ShouldSend("boom"));
        // Exactly 60 seconds after the send the message may go again; the refused try at 59
        // seconds did not restart the wait.
        now = now.AddSeconds(1);
        Assert.True(gate.ShouldSend("boom"));
        // After 200 distinct messages in the same minute the newest must still be remembered.
        for (var i = 0; i < 200; i++)
        {
            gate.ShouldSend("m" + i);
        }

        Assert.False(gate.ShouldSend("m199"));
    }

    [Fact]
    public void A_fault_at_the_boundary_is_logged_with_its_stack_alerted_once_and_recovered_from()
    {
        var log = new EngineLog();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var alerts = new List<string>();
        // The clock stands still, so three equal faults fall within one minute and give one alert,
        // while recovery runs all three times.
        var now = DateTime.UnixEpoch;
        var boundary = new GameBoundary(log, new AlertGate(() => now), alerts.Add);
        var recovered = 0;
        boundary.Recover = () =>
        {
            recovered++;
            // Recovery fails too; Run must log that and still return false instead of throwing.
            throw new InvalidOperationException("map broken too");
        };

        for (var i = 0; i < 3; i++)
        {
            Assert.False(boundary.Run(() => throw new InvalidOperationException("bad cell"), "Board.Update"));
        }

        Assert.True(boundary.Run(() => { }, "Board.Update"));
        Assert.Equal(new[] { "InvalidOperationException: bad cell (Board.Update)" }, alerts);
        Assert.Equal(3, recovered);
        // The " at " is looked for as the mark of a stack frame in the logged text.
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("bad cell") && e.Message.Contains(" at "));
        Assert.Contains(capture.Entries, e => e.Message.Contains("map broken too"));
    }

    [Fact]
    public async Task The_leaderboard_signs_its_requests_reads_the_top_ten_and_is_offline_when_unreachable()
    {
        var sent = new List<(string Method, string Url, string? Body)>();
        (int Status, string? Body) answer = (200, "{\"entries\":[" + string.Join(",", Enumerable.Range(1, 12).Reverse().Select(r => $"{{\"rank\":{r},\"name\":\"p{r}\",\"score\":{1000 - r}}}")) + "]}");
        var client = new LeaderboardClient(
            route => "http://127.0.0.1:1" + route + "?sign=x",
            (m, u, b) =>
            {
                sent.Add((m, u, b));
                return Task.FromResult(answer);
            });

        var top = await client.Top(3);
        // The reply lists twelve entries from rank 12 down to 1, so the client has to sort by rank
        // and cut to ten; rank 1 scores 1000 - 1 = 999.
        Assert.Equal(10, top!.Count);
        Assert.Equal(new LeaderboardEntry(1, "p1", 999), top[0]);
        // The signed address already has a query, so the level is joined with '&'.
        Assert.Equal("http://127.0.0.1:1/leaderboard/top?sign=x&level=3", sent[0].Url);
        Assert.True(await client.Submit(3, 1234, "me"));
        Assert.Equal(("POST", "{\"level\":3,\"score\":1234,\"name\":\"me\"}"), (sent[1].Method, sent[1].Body));

        // The sender returns the captured variable, so assigning it changes the next reply. An
        // error status and a body that is not JSON both read as offline.
        answer = (404, "not here");
        Assert.Null(await client.Top(3));
        Assert.False(await client.Submit(3, 1, "me"));
        answer = (200, "<html>");
        Assert.Null(await client.Top(3));

        // Here the signing itself throws; callers must get null, not the exception.
        var unsigned = new LeaderboardClient(_ => throw new InvalidOperationException("no client info"), (_, _, _) => throw new HttpRequestException());
        Assert.Null(await unsigned.Top(1));
        var unreachable = new LeaderboardClient(r => "http://127.0.0.1:1" + r, (_, _, _) => throw new HttpRequestException());
        Assert.False(await unreachable.Submit(1, 1, "me"));
    }

    [Fact]
    public void Events_carry_their_names_and_parameters()
    {
        var sent = new List<(string Name, Dictionary<string, object?> Params)>();
        var events = new GameEvents((n, p) => sent.Add((n, p)));
        events.LevelStart(2, 1, 99, 18);
        events.LevelWin(2, 3000, 2, 15, true);
        events.LevelLose(3, 100, 18);
        events.VideoReward(3, 5);
        Assert.Equal(new[] { "level_start", "level_win", "level_lose", "video_reward" }, sent.Select(s => s.Name));
        // The third argument goes out as the text "99" while the rest stay numbers. The comparison
        // relies on the order in which parameters were added.
        Assert.Equal(new object?[] { 2, 1, "99", 18 }, sent[0].Params.Values);
        Assert.Equal(new[] { "level", "score", "stars", "moves_used", "best" }, sent[1].Params.Keys);
        Assert.Equal(5, sent[3].Params["moves_added"]);
    }

    [Theory]
    [InlineData("Thu, 24 Dec 2026 02:58:00 GMT", true)]
    [InlineData("  Thu, 24 Dec 2026 02:58:00 GMT ", true)]
    [InlineData("2026-12-24 02:58", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_server_time_comes_from_an_http_date_and_nothing_else(string? header, bool parsed)
    {
        var time = GameHot.Services.ServerClock.ParseHttpDate(header);
        Assert.Equal(parsed, time is not null);
        if (time is { } t)
        {
            // Converting to UTC first keeps the check independent of the machine's time zone.
            Assert.Equal(new DateTime(2026, 12, 24, 2, 58, 0, DateTimeKind.Utc), t.ToUniversalTime());
        }
    }
}
