/*
 * Drives the leaderboard's submit and top routes over HTTP and checks the ranking, the refusal of
 * forged, replayed or malformed requests, and where the scores are kept: in an instance's own
 * SQLite file, in a file shared by two instances, or in Redis. Post, SubmitAs and TopOf send to
 * the fixture's server unless a test passes another instance. SubmitAs and TopOf sign a new query
 * for each call, because the server takes a query once. Tests that look into a database file
 * directly do so while no server is using it.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Server;

namespace Integration.Tests.Server;

public sealed class LeaderboardTests : IAsyncLifetime
{
    private const string Submit = "/leaderboard/submit";
    private const string Top = "/leaderboard/top";

    /// <summary>
    /// xUnit makes a new instance for each test and each row of a theory, so every one starts with
    /// an empty board and can use level 1 and the same device ids again.
    /// </summary>
    private ServerFixture _f = null!;

    public async Task InitializeAsync() => _f = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Where the fixture's own server keeps its board by default. The file does not exist until a
    /// score is submitted.
    /// </summary>
    private string Database => Path.Combine(_f.Root, "server-data", "leaderboard.db");

    /// <summary>
    /// The prefix goes into the address only; the query is signed by the caller for the bare route.
    /// </summary>
    private Task<HttpResponseMessage> Post(string query, string body, GameServer? server = null, string prefix = "") =>
        _f.Http.PostAsync(
            (server ?? _f.Server).BaseUrl + prefix + Submit + "?" + query,
            new StringContent(body, Encoding.UTF8, "application/json"));

    /// <summary>
    /// The device id is the player: the board keeps one entry for each device id and level. The
    /// name is pasted into the JSON as it is, so it must not contain quotes or backslashes.
    /// </summary>
    private async Task<HttpStatusCode> SubmitAs(string player, int level, long score, string name = "n", GameServer? server = null)
    {
        using var response = await Post(_f.Query(route: Submit, deviceId: player), $$"""{"level":{{level}},"score":{{score}},"name":"{{name}}"}""", server);
        return response.StatusCode;
    }

    /// <summary>
    /// Expects 200 and returns the entries in the order of the reply, so comparing lists checks the
    /// order as well as the ranks. The level is added behind the signed query.
    /// </summary>
    private async Task<List<(int Rank, string Name, long Score)>> TopOf(int level, GameServer? server = null, string prefix = "")
    {
        using var response = await _f.Http.GetAsync((server ?? _f.Server).BaseUrl + prefix + Top + "?" + _f.Query(route: Top) + "&level=" + level);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return reply["entries"]!.AsArray().Select(e => ((int)e!["rank"]!, (string)e["name"]!, (long)e["score"]!)).ToList();
    }

    [Theory]
    [MemberData(nameof(ScoreBoards.Kinds), MemberType = typeof(ScoreBoards))]
    public async Task Signed_submissions_keep_each_players_best_and_the_top_ten_ranks_them(string kind)
    {
        // Without Redis both variables stay null, which await using accepts, and the fixture's
        // server is used. With Redis a further instance is started that names it as its nonce
        // store, and this moves the scores there too.
        await using var redis = kind == ScoreBoards.Redis ? await RedisServer.StartAsync() : null;
        await using var server = redis is null ? null : await _f.StartInstanceAsync(o => o.NonceStore = redis.Address);
        var database = Path.Combine(server?.DataDirectory ?? Path.Combine(_f.Root, "server-data"), "leaderboard.db");
        // These two hide the class's methods of the same name, so that no call below can forget to
        // pass the server under test.
        Task<HttpStatusCode> SubmitAs(string player, int level, long score, string name = "n") => this.SubmitAs(player, level, score, name, server);
        Task<List<(int Rank, string Name, long Score)>> TopOf(int level) => this.TopOf(level, server);

        Assert.False(File.Exists(database));
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-a", 1, 500, "  Ann  "));
        // The first submission creates the SQLite file, not the start of the server. With Redis no
        // file appears.
        Assert.Equal(redis is null, File.Exists(database));

        // A lower later score keeps the best; a higher one replaces it, with the name it came with.
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-a", 1, 100, "Ann2"));
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-b", 1, 700, "Bob"));
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-b", 1, 900, "Bobby"));

        // Equal scores rank by the earlier submission; input that looks like SQL is only a name.
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-c", 1, 500, "x');DROP TABLE--"));
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-d", 1, 0, string.Empty));
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-a", 2, 42, "Ann"));

        // Ann's name arrived with spaces around it and is shown trimmed, and her 100 as "Ann2"
        // changed neither score nor name. The empty name of dev-d is shown as "Player".
        Assert.Equal(
            new List<(int, string, long)> { (1, "Bobby", 900), (2, "Ann", 500), (3, "x');DROP TABLE--", 500), (4, "Player", 0) },
            await TopOf(1));
        Assert.Equal(new List<(int, string, long)> { (1, "Ann", 42) }, await TopOf(2));
        Assert.Empty(await TopOf(3));

        // The answer says the best that stands.
        using var lower = await Post(_f.Query(route: Submit, deviceId: "dev-b"), """{"level":1,"score":5}""", server);
        Assert.Equal(900, (long)JsonNode.Parse(await lower.Content.ReadAsStringAsync())!["best"]!);

        for (var i = 0; i < 12; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await SubmitAs("many-" + i, 5, 1000 + i, "P" + i));
        }

        var top = await TopOf(5);
        Assert.Equal(Enumerable.Range(1, 10), top.Select(t => t.Rank));
        // Twelve players have the scores 1000 to 1011, and the list stops at ten. Range(2, 10)
        // gives 2 to 11, reversed 11 to 2, so the expected scores run from 1011 down to 1002 and
        // the two lowest are missing.
        Assert.Equal(Enumerable.Range(2, 10).Reverse().Select(i => 1000L + i), top.Select(t => t.Score));
    }

    public static TheoryData<string, int, string> Refusals() => new()
    {
        { "forged signature", 401, "bad signature" },
        { "other signing word", 401, "bad signature" },
        { "signed for the version request", 401, "bad signature" },
        { "device id changed after signing", 401, "bad signature" },
        { "expired", 401, "request expired" },
        { "bad token", 403, "bad token" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_request_that_is_not_genuine_is_refused_and_changes_nothing(string kind, int status, string reason)
    {
        // The queries below carry the device id abc by default, the same player as this one. A
        // forged 999 that got through would therefore replace the 10, and the last check would see
        // it.
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("abc", 1, 10, "Honest"));
        // Each case spoils one thing in an otherwise good query. Tampering happens after signing,
        // so the signature no longer fits the text. The case with the bad token is signed properly
        // and so gets past the signature check, which is why it ends with 403 and not 401.
        var query = kind switch
        {
            "forged signature" => _f.Query(route: Submit, tamper: q => q.Replace("&sign=", "&sign=A")),
            "other signing word" => _f.Query(route: Submit, signingWord: "abcdef"),
            "signed for the version request" => _f.Query(),
            "device id changed after signing" => _f.Query(route: Submit, tamper: q => q.Replace("device_id=abc", "device_id=abd")),
            "expired" => _f.Query(route: Submit, et: ServerFixture.Now - 120),
            "bad token" => _f.Query(route: Submit, token: Formats.Security.RequestToken.Make(Submit, "1", "x", new byte[32])),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        using var submit = await Post(query, """{"level":1,"score":999,"name":"Forger"}""");
        Assert.Equal(status, (int)submit.StatusCode);
        Assert.Equal(reason, await submit.Content.ReadAsStringAsync());

        // Signed for the submission (if at all), so never genuine for the top list either.
        using var top = await _f.Http.GetAsync(_f.Server.BaseUrl + Top + "?" + query + "&level=1");
        // Every case gives 401 here, the bad token too: its signature was made for the submit
        // route, and the signature is checked before the token.
        Assert.Equal(HttpStatusCode.Unauthorized, top.StatusCode);
        Assert.Equal(new List<(int, string, long)> { (1, "Honest", 10) }, await TopOf(1));
    }

    [Fact]
    public async Task A_replayed_submission_or_top_request_is_refused()
    {
        // The query is kept in a variable so that it can be sent twice. The second post carries 20
        // instead of 10, so a replay that was stored would show in the list at the end.
        var query = _f.Query(route: Submit, deviceId: "dev-r");
        using (var first = await Post(query, """{"level":1,"score":10,"name":"R"}"""))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }

        using (var replay = await Post(query, """{"level":1,"score":20,"name":"R"}"""))
        {
            Assert.Equal(HttpStatusCode.Forbidden, replay.StatusCode);
            Assert.Equal("nonce already used", await replay.Content.ReadAsStringAsync());
        }

        // The top list changes nothing, yet its query can be used only once as well.
        var top = _f.Server.BaseUrl + Top + "?" + _f.Query(route: Top) + "&level=1";
        using (var once = await _f.Http.GetAsync(top))
        {
            Assert.Equal(HttpStatusCode.OK, once.StatusCode);
        }

        using (var twice = await _f.Http.GetAsync(top))
        {
            Assert.Equal(HttpStatusCode.Forbidden, twice.StatusCode);
        }

        Assert.Equal(new List<(int, string, long)> { (1, "R", 10) }, await TopOf(1));
    }

    public static TheoryData<string, int, string> BadSubmissions() => new()
    {
        { "not json", 400, "body is not JSON" },
        { "[1,2]", 400, "body is not a JSON object" },
        { """{"score":1}""", 400, "level must be a whole number from 1 to 999" },
        { """{"level":0,"score":1}""", 400, "level must be a whole number from 1 to 999" },
        { """{"level":1000,"score":1}""", 400, "level must be a whole number from 1 to 999" },
        { """{"level":"1","score":1}""", 400, "level must be a whole number from 1 to 999" },
        { """{"level":1.5,"score":1}""", 400, "level must be a whole number from 1 to 999" },
        { """{"level":1}""", 400, "score must be a whole number from 0 to 1000000000" },
        { """{"level":1,"score":-1}""", 400, "score must be a whole number from 0 to 1000000000" },
        { """{"level":1,"score":1000000001}""", 400, "score must be a whole number from 0 to 1000000000" },
        { """{"level":1,"score":1,"name":7}""", 400, "name must be a string" },
        { """{"level":1,"score":1,"name":"seventeen chars!!"}""", 400, "name is longer than 16 characters" },
        { """{"level":1,"score":1,"name":"a\u0007b"}""", 400, "name has control characters" },
        { """{"level":1,"score":1,"name":"a\nb"}""", 400, "name has control characters" },
        { """{"level":1,"score":1,"name":"a\ud800b"}""", 400, "body is not JSON" },
        { """{"level":1,"score":1,"name":"evil\u202Egnp.exe"}""", 400, "name has invisible format characters" },
        { """{"level":1,"score":1,"name":"Ann\u200B"}""", 400, "name has invisible format characters" },
        { """{"level":1,"score":1,"name":"A\u2066nn"}""", 400, "name has invisible format characters" },
        { """{"level":1,"score":1,"name":"\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00"}""", 400, "name is longer than 16 characters" },
        { "{\"level\":1,\"score\":1,\"name\":\"a" + string.Concat(Enumerable.Repeat("\\u0301", 130)) + "\"}", 400, "name is longer than 16 characters" },
        { """{"level":1,"score":1,"score":999}""", 400, "body gives the key \"score\" twice" },
        { """{"level":1,"score":5,"name":"A","name":"Admin"}""", 400, "body gives the key \"name\" twice" },
        { """{"level":1,"level":2,"score":5}""", 400, "body gives the key \"level\" twice" },
        { "{\"level\":1,\"score\":1,\"name\":\"" + new string('x', 2000) + "\"}", 413, "body too large" },
    };

    [Theory]
    [MemberData(nameof(BadSubmissions))]
    public async Task A_bad_submission_is_refused_with_a_reason_and_changes_nothing(string body, int status, string reason)
    {
        // The query is genuine, so the refusal can come only from the body.
        using var response = await Post(_f.Query(route: Submit), body);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(reason, await response.Content.ReadAsStringAsync());
        Assert.Empty(await TopOf(1));
    }

    /// <summary>
    /// The first three rows have 32 UTF-16 units each, which a limit of 16 on string length would
    /// refuse. A reader sees 16, 16 and 8 characters: an emoji is two units, a letter with its
    /// accent is two, and a flag is two code points of two units each.
    /// </summary>
    public static TheoryData<string, string> ShownNames() => new()
    {
        // as sent (JSON escapes), as shown
        { string.Concat(Enumerable.Repeat("\\ud83d\\ude00", 16)), string.Concat(Enumerable.Repeat("\ud83d\ude00", 16)) }, // 16 emoji
        { string.Concat(Enumerable.Repeat("e\\u0301", 16)), string.Concat(Enumerable.Repeat("e\u0301", 16)) },     // 16 accented letters, 32 units
        { string.Concat(Enumerable.Repeat("\\ud83c\\uddef\\ud83c\\uddf5", 8)), string.Concat(Enumerable.Repeat("\ud83c\uddef\ud83c\uddf5", 8)) }, // 8 flags
        { "\\u738b\\u5c0f\\u660e", "\u738b\u5c0f\u660e" },
    };

    [Theory]
    [MemberData(nameof(ShownNames))]
    public async Task A_name_counts_what_a_reader_sees_as_characters(string sent, string shown)
    {
        // The text is pasted in with its escapes, so the server's JSON reader has to decode them
        // before the name is counted.
        using (var response = await Post(_f.Query(route: Submit, deviceId: "dev-n"), "{\"level\":1,\"score\":3,\"name\":\"" + sent + "\"}"))
        {
            Assert.True(response.StatusCode == HttpStatusCode.OK, await response.Content.ReadAsStringAsync());
        }

        Assert.Equal(shown, Assert.Single(await TopOf(1)).Name);
    }

    /// <summary>
    /// Null leaves the parameter out, which has its own message. The last row decodes to "1 OR 1=1"
    /// and must be refused as a whole, not read as the 1 it starts with.
    /// </summary>
    [Theory]
    [InlineData(null, "missing level")]
    [InlineData("0", "level must be a whole number from 1 to 999")]
    [InlineData("1000", "level must be a whole number from 1 to 999")]
    [InlineData("-1", "level must be a whole number from 1 to 999")]
    [InlineData("1%20OR%201=1", "level must be a whole number from 1 to 999")]
    public async Task A_top_request_for_no_level_is_refused(string? level, string reason)
    {
        var url = _f.Server.BaseUrl + Top + "?" + _f.Query(route: Top) + (level is null ? string.Empty : "&level=" + level);
        using var response = await _f.Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(reason, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Scores_survive_a_restart_in_a_versioned_wal_database()
    {
        // Both instances get the same folder, one after the other. The first is stopped before the
        // second starts, so the score can come only from the file.
        var dataDir = Path.Combine(_f.Root, "restart-data");
        await using (var first = await _f.StartInstanceAsync(o => o.DataDirectory = dataDir))
        {
            Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-a", 3, 1234, "Kept", first));
        }

        await using (var second = await _f.StartInstanceAsync(o => o.DataDirectory = dataDir))
        {
            Assert.Equal(new List<(int, string, long)> { (1, "Kept", 1234) }, await TopOf(3, second));
        }

        // Without pooling, disposing the connection really closes the file; a pooled connection
        // would keep it open.
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(dataDir, "leaderboard.db") + ";Pooling=False");
        connection.Open();
        Assert.Equal(2L, Scalar(connection, "PRAGMA user_version"));
        // SQLite records the WAL mode in the file itself, so a new connection reports what the
        // server had set.
        Assert.Equal("wal", Scalar(connection, "PRAGMA journal_mode"));
    }

    [Fact]
    public async Task A_board_of_the_first_schema_is_migrated_in_place_and_keeps_its_ranks()
    {
        // The old board is written by hand before the server starts, with user_version 1 to mark
        // the first schema. The server has to bring it to version 2 and keep the rows.
        var dataDir = Path.Combine(_f.Root, "old-data");
        Directory.CreateDirectory(dataDir);
        using (var connection = new SqliteConnection("Data Source=" + Path.Combine(dataDir, "leaderboard.db") + ";Pooling=False"))
        {
            connection.Open();
            Scalar(connection, """
                CREATE TABLE scores (level INTEGER NOT NULL, player TEXT NOT NULL, name TEXT NOT NULL, score INTEGER NOT NULL,
                    submitted_at INTEGER NOT NULL, seq INTEGER NOT NULL, PRIMARY KEY (level, player)) WITHOUT ROWID;
                CREATE INDEX scores_by_rank ON scores (level, score DESC, seq);
                INSERT INTO scores VALUES (1, 'dev-old', 'Old', 500, 0, 41), (1, 'dev-older', 'Older', 300, 0, 7);
                PRAGMA user_version = 1;
                """);
        }

        await using (var server = await _f.StartInstanceAsync(o => o.DataDirectory = dataDir))
        {
            // A tie with the oldest row ranks after it: the new seq follows the highest one kept.
            Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-new", 1, 500, "New", server));
            Assert.Equal(
                new List<(int, string, long)> { (1, "Old", 500), (2, "New", 500), (3, "Older", 300) },
                await TopOf(1, server));
        }

        using var check = new SqliteConnection("Data Source=" + Path.Combine(dataDir, "leaderboard.db") + ";Pooling=False");
        check.Open();
        Assert.Equal(2L, Scalar(check, "PRAGMA user_version"));
        // The old rows have seq 41 and 7. The highest counts, not the latest row or the number of
        // rows, so the new one gets 41 + 1 = 42. Had it started again from 1, New would rank
        // before Old at the same score of 500.
        Assert.Equal(42L, Scalar(check, "SELECT seq FROM scores WHERE player = 'dev-new'"));
    }

    [Fact]
    public async Task A_database_that_cannot_be_opened_makes_the_instance_not_ready()
    {
        // A file where the database's folder should be: no user, root included, can make the database there.
        var blocker = Path.Combine(_f.Root, "not-a-folder");
        File.WriteAllText(blocker, "x");
        // The server still starts with this path; the failure shows as 503 in its answers.
        await using var server = await _f.StartInstanceAsync(o => o.LeaderboardDatabase = Path.Combine(blocker, "board.db"));
        using (var submit = await Post(_f.Query(route: Submit), """{"level":1,"score":1}""", server))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, submit.StatusCode);
        }

        using var health = await _f.Http.GetAsync(server.BaseUrl + "/healthz");
        var body = JsonNode.Parse(await health.Content.ReadAsStringAsync())!;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Equal("not ready", (string)body["status"]!);
        Assert.Contains("leaderboard database cannot be opened", (string)body["problems"]![0]!);
        // The health reply names the problem but not the path on the server's disk.
        Assert.DoesNotContain(blocker, body.ToJsonString());

        // The fixture's own server stays ready, so the 503 comes from the database path of this
        // one instance.
        using var ready = await _f.Http.GetAsync(_f.Url("/healthz"));
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
    }

    [Fact]
    public async Task Two_instances_naming_one_database_file_share_one_board()
    {
        // The test does not create the "shared" folder, so the server has to.
        var shared = Path.Combine(_f.Root, "shared", "board.db");
        await using var a = await _f.StartInstanceAsync(o => o.LeaderboardDatabase = shared);
        await using var b = await _f.StartInstanceAsync(o => o.LeaderboardDatabase = shared);
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-a", 1, 50, "A", a));
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-b", 1, 60, "B", b));
        // The 40 goes to b while the 50 came in through a. The 50 stays only if b compares with
        // what the shared file holds and not with a board of its own.
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-a", 1, 40, "A", b));
        Assert.Equal(new List<(int, string, long)> { (1, "B", 60), (2, "A", 50) }, await TopOf(1, a));
        Assert.False(File.Exists(Database), "not in the data directory");
    }

    [RedisFact]
    public async Task Two_instances_with_their_own_data_folders_and_one_redis_show_one_board()
    {
        await using var redis = await RedisServer.StartAsync();
        await using var a = await _f.StartInstanceAsync(o => o.NonceStore = redis.Address);
        await using var b = await _f.StartInstanceAsync(o => o.NonceStore = redis.Address);
        Assert.NotEqual(a.DataDirectory, b.DataDirectory);
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-a", 1, 50, "A", a));
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-b", 1, 60, "B", b));
        // C ties with A through the other instance and must rank behind it, so the order of
        // submission is kept across both instances.
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-c", 1, 50, "C", b));
        // A lower score sent through the other instance must bring neither its number nor its
        // name. The next one is higher and brings both.
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-a", 1, 40, "A-lower", b));
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-b", 1, 70, "B2", a));

        var expected = new List<(int, string, long)> { (1, "B2", 70), (2, "A", 50), (3, "C", 50) };
        Assert.Equal(expected, await TopOf(1, a));
        Assert.Equal(expected, await TopOf(1, b));
        // With the scores in Redis, neither instance creates a file.
        Assert.False(File.Exists(Path.Combine(a.DataDirectory, "leaderboard.db")) || File.Exists(Path.Combine(b.DataDirectory, "leaderboard.db")));
    }

    [RedisFact]
    public async Task Moving_to_redis_copies_each_instances_own_board_once_keeping_every_players_best()
    {
        // The folders are named here because the same two are used again below, when the instances
        // start a second time with Redis.
        var (dirA, dirB) = (Path.Combine(_f.Root, "data-a"), Path.Combine(_f.Root, "data-b"));
        await using (var a = await _f.StartInstanceAsync(o => o.DataDirectory = dirA))
        await using (var b = await _f.StartInstanceAsync(o => o.DataDirectory = dirB))
        {
            Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-a", 1, 50, "A", a));
            // dev-b has 10 in one file and 60 in the other, so the copy must keep the higher score
            // whichever board is copied first. dev-t has the same 50 as dev-a but came later, and
            // must still rank behind it after the move.
            Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-b", 1, 10, "B-low", a));
            Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-t", 1, 50, "Tie-later", a));
            Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-b", 1, 60, "B", b));
            Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-c", 2, 5, "C", b));
        }

        await using var redis = await RedisServer.StartAsync();
        var expected = new List<(int, string, long)> { (1, "B", 60), (2, "A", 50), (3, "Tie-later", 50) };
        // Both instances are up before the list is read, because the expected board needs the rows
        // of both files.
        await using (var a = await _f.StartInstanceAsync(o => { o.DataDirectory = dirA; o.NonceStore = redis.Address; }))
        await using (var b = await _f.StartInstanceAsync(o => { o.DataDirectory = dirB; o.NonceStore = redis.Address; }))
        {
            Assert.Equal(expected, await TopOf(1, a));
            Assert.Equal(new List<(int, string, long)> { (1, "C", 5) }, await TopOf(2, a));
            Assert.True(File.Exists(Path.Combine(dirA, "leaderboard.db.in-redis")) && File.Exists(Path.Combine(dirB, "leaderboard.db.in-redis")));
        }

        // Copied once: a score removed from the shared board since does not come back with a restart.
        await using (var connection = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(global::Server.Stores.RedisAddress.Parse(redis.Address, "test").ToConfiguration()))
        {
            // Takes the entry out of Redis directly while no instance is running. The true result
            // shows that it was there.
            Assert.True(await new global::Server.Leaderboard.RedisScoreStore(connection, redis.Address).RemoveAsync(1, "dev-a"));
        }

        await using (var again = await _f.StartInstanceAsync(o => { o.DataDirectory = dirA; o.NonceStore = redis.Address; }))
        {
            // This instance's own board once held 50 for dev-a. A second copy would bring that
            // back, but Tie-later moves up to rank 2.
            Assert.Equal(new List<(int, string, long)> { (1, "B", 60), (2, "Tie-later", 50) }, await TopOf(1, again));
        }
    }

    [RedisFact]
    public async Task A_redis_board_that_cannot_be_reached_answers_503_and_makes_the_instance_not_ready()
    {
        // Not declared with await using, because the test stops Redis itself halfway through.
        var redis = await RedisServer.StartAsync();
        await using var server = await _f.StartInstanceAsync(o =>
        {
            // The nonces stay in memory, so a request still passes the replay check once Redis is
            // gone and the 503 comes from the board. RecordsStore puts the scores in Redis
            // independently of where the nonces are.
            o.NonceStore = "memory";
            o.RecordsStore = redis.Address;
        });
        // Shows that the board worked before Redis was stopped, so the later 503 is not a wrong
        // setting.
        Assert.Equal(HttpStatusCode.OK, await SubmitAs("dev-a", 1, 50, "A", server));
        await redis.DisposeAsync();

        using (var submit = await Post(_f.Query(route: Submit), """{"level":1,"score":1}""", server))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, submit.StatusCode);
            Assert.Equal("leaderboard unavailable", await submit.Content.ReadAsStringAsync());
        }

        using var health = await _f.Http.GetAsync(server.BaseUrl + "/healthz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains($"leaderboard store {redis.Address} ", await health.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_left_alone_and_the_board_answers_503()
    {
        var dataDir = Path.Combine(_f.Root, "newer-data");
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, "leaderboard.db");
        using (var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            connection.Open();
            // The server writes version 2 itself, so 7 stands for a schema it does not know. The
            // database is otherwise empty.
            Scalar(connection, "PRAGMA user_version = 7");
        }

        await using (var server = await _f.StartInstanceAsync(o => o.DataDirectory = dataDir))
        {
            using var response = await Post(_f.Query(route: Submit), """{"level":1,"score":1}""", server);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.Equal("leaderboard unavailable", await response.Content.ReadAsStringAsync());
        }

        using var check = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        check.Open();
        // The version is unchanged and sqlite_master lists nothing: the server neither lowered the
        // number nor created its tables before it gave up.
        Assert.Equal(7L, Scalar(check, "PRAGMA user_version"));
        Assert.Equal(0L, Scalar(check, "SELECT COUNT(*) FROM sqlite_master"));
    }

    [Fact]
    public async Task Both_routes_answer_below_the_path_base_with_the_signature_over_the_route_alone()
    {
        // Post and TopOf put /qeto in front of the route in the address, while the query is signed
        // for the route without it. A server that checked the signature over the full path would
        // refuse both.
        await using var server = await _f.StartInstanceAsync(o => o.PathBase = "/qeto");
        using (var response = await Post(_f.Query(route: Submit, deviceId: "dev-q"), """{"level":4,"score":77,"name":"Q"}""", server, "/qeto"))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        Assert.Equal(new List<(int, string, long)> { (1, "Q", 77) }, await TopOf(4, server, "/qeto"));
    }

    /// <summary>
    /// Returns the first column of the first row. SQLite integers arrive as long inside an object,
    /// so the expected values must be written as 2L or 42L; a plain int would not be equal. It also
    /// serves to run statements whose result is ignored.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
