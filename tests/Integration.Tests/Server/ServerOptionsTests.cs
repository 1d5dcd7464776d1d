/*
 * Checks how server options are read, combined and described, and what they change in a running
 * server. The address test runs servers through ServerFixture and follows the addresses they
 * return. The parsing tests call ServerCommandLine.Parse with an argument array and a lookup
 * function in place of the real environment, so process variables are neither read nor changed.
 * The last test starts GameServer directly, because the fixture would fill in the very settings
 * whose absence is checked.
 */
using System.Text.Json.Nodes;
using Server;

namespace Integration.Tests.Server;

public sealed class ServerOptionsTests
{
    [Fact]
    public async Task Path_base_and_public_base_shape_the_resource_address()
    {
        await using var f = await ServerFixture.StartAsync(o =>
        {
            o.PathBase = "/qeto";
        });
        // Query signs the route without /qeto and the request is still accepted, so the path base
        // is no part of the signed text.
        var reply = JsonNode.Parse(await f.Http.GetStringAsync(f.Url("/qeto/u3dupdate?" + f.Query())))!;
        Assert.Equal(f.Server.BaseUrl + "/qeto/res/1.0.3/", (string)reply["data"]!["url"]!);
        // Downloading through the returned address shows that it leads to the file, not just that
        // its text looks right.
        Assert.Equal(ServerFixture.Bundle, await f.Http.GetByteArrayAsync((string)reply["data"]!["url"]! + "android"));

        // The public base replaces the server's own scheme, host and port. It ends in a slash
        // here, and the result must not double it before res. Nothing is fetched from that host.
        await using var cdn = await ServerFixture.StartAsync(o => o.PublicBaseAddress = "https://cdn.example.test/game/");
        var cdnReply = JsonNode.Parse(await cdn.Http.GetStringAsync(cdn.Url("/u3dupdate?" + cdn.Query())))!;
        Assert.Equal("https://cdn.example.test/game/res/1.0.3/", (string)cdnReply["data"]!["url"]!);
    }

    [Fact]
    public void Command_line_environment_and_package_settings_combine_and_secrets_stay_out_of_the_description()
    {
        var dir = Path.Combine(Path.GetTempPath(), "server-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The signing word is set here and in the environment with different values, so the
            // result tells which source wins: fromev, from the environment. The token secret is
            // only in this file, and the webhook token is the last segment of the URL.
            File.WriteAllText(Path.Combine(dir, "settings.json"),
                "{\"signingWord\":\"fromfl\",\"nativeTokenSecret\":\"c2VjcmV0\",\"webhookUrl\":\"https://open.example.test/open-apis/bot/v2/hook/11111111-2222-3333-4444-555555555555\"}");
            var env = new Dictionary<string, string> { ["LAUNCHER_SIGNING_WORD"] = "fromev", ["LAUNCHER_CONTENT"] = "/srv/content" };
            // --settings names the directory, and settings.json is found inside it.
            var options = ServerCommandLine.Parse(
                new[] { "--settings", dir, "--urls", "http://127.0.0.1:0", "--reply", "enciphered", "--fault", "status:/u3dupdate:500:2" },
                k => env.GetValueOrDefault(k));

            Assert.Equal("/srv/content", options.ContentRoot);
            Assert.Equal("fromev", options.SigningWord);
            Assert.Equal("c2VjcmV0", options.NativeTokenSecret);
            Assert.Equal("11111111-2222-3333-4444-555555555555", options.WebhookToken);
            Assert.Equal(VersionReplyShape.Enciphered, options.ReplyShape);
            // Assert.Single also proves that the one --fault argument made exactly one fault; 500
            // is its third part.
            Assert.Equal(500, Assert.Single(options.Faults).StatusCode);
            // The description must show none of the secrets, whichever source they came from. For
            // the webhook token its first eight digits are searched, so a shortened form would be
            // caught too.
            var description = options.ToString();
            Assert.DoesNotContain("fromev", description);
            Assert.DoesNotContain("c2VjcmV0", description);
            Assert.DoesNotContain("11111111", description);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        // An unknown option is an error and is not skipped.
        Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse(new[] { "--bogus" }, _ => null));
    }

    [Fact]
    public void Store_and_proxy_settings_come_from_the_command_line_or_the_environment()
    {
        // Repeating --known-proxy adds to the list in the order given, while the environment
        // variable below carries one comma-separated list whose blanks are trimmed.
        var fromArgs = ServerCommandLine.Parse(
            new[] { "--content", "/srv/c", "--nonce-store", "redis://:pw123@127.0.0.1:6390", "--known-proxy", "127.0.0.1", "--known-proxy", "::1" },
            _ => null);
        Assert.Equal("redis://:pw123@127.0.0.1:6390", fromArgs.NonceStore);
        Assert.Null(fromArgs.RecordsStore);
        Assert.Equal(new[] { "127.0.0.1", "::1" }, fromArgs.KnownProxies);
        Assert.DoesNotContain("pw123", fromArgs.ToString());
        // RecordsStore is null, yet the description gives the nonce store's address for it: an
        // unset records store follows the nonce store. The password part appears as ***.
        Assert.Contains("records store redis://***@127.0.0.1:6390", fromArgs.ToString());

        var env = new Dictionary<string, string>
        {
            ["LAUNCHER_CONTENT"] = "/srv/c",
            ["LAUNCHER_NONCE_STORE"] = "redis://10.0.0.5:6379",
            ["LAUNCHER_RECORDS_STORE"] = "memory",
            ["LAUNCHER_KNOWN_PROXIES"] = "10.0.0.1, 10.0.0.2",
        };
        var fromEnv = ServerCommandLine.Parse(Array.Empty<string>(), k => env.GetValueOrDefault(k));
        // With both stores set, each keeps its own value and the records store no longer follows
        // the other.
        Assert.Equal(("redis://10.0.0.5:6379", "memory"), (fromEnv.NonceStore, fromEnv.RecordsStore));
        Assert.Equal(new[] { "10.0.0.1", "10.0.0.2" }, fromEnv.KnownProxies);
        Assert.Contains("records store memory", fromEnv.ToString());
        Assert.Null(fromEnv.LeaderboardDatabase);
        Assert.Equal("/srv/board.db", ServerCommandLine.Parse(new[] { "--content", "/srv/c", "--leaderboard-db", "/srv/board.db" }, _ => null).LeaderboardDatabase);
    }

    [Fact]
    public async Task Start_refuses_missing_secrets_and_content_with_a_clear_error()
    {
        // The temporary directory exists, so content is not what gets refused; only the signing
        // word is missing.
        var missingWord = await Assert.ThrowsAsync<ArgumentException>(() => GameServer.StartAsync(new GameServerOptions
        {
            ContentRoot = Path.GetTempPath(),
            NativeTokenSecret = "c2VjcmV0",
        }));
        Assert.Contains("signing word", missingWord.Message);

        // Here the secrets are present and the path carries a fresh GUID, so the missing directory
        // is the only reason to refuse.
        var missingContent = await Assert.ThrowsAsync<ArgumentException>(() => GameServer.StartAsync(new GameServerOptions
        {
            ContentRoot = "/nonexistent-content-" + Guid.NewGuid(),
            SigningWord = "qetosg",
            NativeTokenSecret = "c2VjcmV0",
        }));
        Assert.Contains("does not exist", missingContent.Message);
    }
}
