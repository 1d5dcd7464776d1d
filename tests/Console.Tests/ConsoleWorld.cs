/*
 * Sets up a complete server for one test: a temporary folder with two published versions, a
 * release book that rolls the newer one out to half the devices, and a running GameServer over it.
 * StartAsync writes the files first and then starts the server, since the options point at that
 * folder. The remaining methods play the client, signing requests with the same word and token
 * secret the server was given. Disposal stops the server and deletes the folder.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Formats.Releases;
using Formats.Security;
using Server;
using Server.OperatorConsole;

namespace Console.Tests;

/// <summary>
/// A content tree with 1.0.3 served to production and 1.0.4 rolling out to half of it, and a game server over it
/// with the operator console on (a known password). Signed requests are built the way the client builds them.
/// </summary>
public sealed class ConsoleWorld : IAsyncDisposable
{
    public const string Password = "correct horse battery staple";
    public const string SigningWord = "qetosg";
    public const string Served = "1.0.3";
    public const string Rolling = "1.0.4";
    public const string WebhookToken = "console-tests-hook";

    // Made once: the hash costs a few hundred milliseconds on purpose.
    private static readonly Lazy<string> s_hash = new(() => OperatorPassword.Hash(Password));

    /// <summary>
    /// Random for each world and handed to the server as Base64. Query must use these same bytes,
    /// or the ngister value it makes would not match.
    /// </summary>
    private readonly byte[] _tokenSecret = RandomNumberGenerator.GetBytes(32);

    private ConsoleWorld(string root)
    {
        Root = root;
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    public GameServer Server { get; private set; } = null!;

    public string BaseUrl => Server.BaseUrl;

    public string ConsoleUrl => Server.BaseUrl + ConsoleSetup.Route;

    public static string PasswordHash => s_hash.Value;

    /// <summary>
    /// With console false no password hash is set. The configure callback runs after the defaults
    /// are filled in and before the server starts, so it can override any of them.
    /// </summary>
    public static async Task<ConsoleWorld> StartAsync(bool console = true, Action<GameServerOptions>? configure = null)
    {
        var world = new ConsoleWorld(Directory.CreateTempSubdirectory("console-tests-").FullName);
        Publish(world.Content, Served, "android", 4000);
        Publish(world.Content, Rolling, "android", 5200);
        // The current file names the version for devices outside the rollout; the book written
        // below adds the history and the rollout.
        File.WriteAllText(Path.Combine(world.Content, "current"), Served + "\n");
        var book = new ReleaseBook();
        book.Channel(ReleaseBook.DefaultChannel).History.AddRange([Served, Rolling]);
        // Shares are counted in basis points, where 10000 is every device, so 5000 is 50%.
        book.Channel(ReleaseBook.DefaultChannel).Rollout = new RolloutRecord { Version = Rolling, BasisPoints = 5000 };
        book.Versions[Served] = new VersionRecord();
        book.Versions[Rolling] = new VersionRecord();
        ReleaseTree.Save(world.Content, book);
        var options = new GameServerOptions
        {
            ContentRoot = world.Content,
            DataDirectory = Path.Combine(world.Root, "server-data"),
            SigningWord = SigningWord,
            NativeTokenSecret = Convert.ToBase64String(world._tokenSecret),
            WebhookToken = WebhookToken,
            OperatorPasswordHash = console ? PasswordHash : null,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        configure?.Invoke(options);
        try
        {
            world.Server = await GameServer.StartAsync(options);
        }
        catch
        {
            // When the start fails the caller gets no world to dispose, so the folder is removed
            // here before the exception goes on.
            Directory.Delete(world.Root, recursive: true);
            throw;
        }

        return world;
    }

    /// <summary>A version folder with one listed file of <paramref name="bytes"/> bytes and a patch index.</summary>
    public static void Publish(string content, string version, string file, int bytes)
    {
        var folder = Path.Combine(content, version);
        Directory.CreateDirectory(folder);
        // The content is the same on every run: byte i is i * 31 plus the length of the version
        // text, cut to 8 bits. For 1.0.3 the length is 5, so the data starts 5, 36, 67.
        var data = Enumerable.Range(0, bytes).Select(i => (byte)(i * 31 + version.Length)).ToArray();
        File.WriteAllBytes(Path.Combine(folder, file), data);
        // Version.txt holds the version on its first line, then the file name with the lowercase
        // hex MD5 of its data.
        File.WriteAllText(Path.Combine(folder, "Version.txt"), $"version,{version}\n{file},{Convert.ToHexStringLower(MD5.HashData(data))}\n");
        // Only the rolling version gets a patch index. Its one entry gives the size 321 that the
        // releases page shows; no patch file is written beside it.
        if (version == Rolling)
        {
            Directory.CreateDirectory(Path.Combine(folder, "_delta"));
            File.WriteAllText(Path.Combine(folder, "_delta", "index.txt"), $"delta,1\n{file},{new string('a', 32)},{new string('b', 32)},321,{new string('c', 32)},raw\n");
        }
    }

    /// <summary>A device id that the half rollout of <see cref="Rolling"/> reaches, or one it does not.</summary>
    public static string Device(bool inRollout, string prefix = "dev") =>
        Enumerable.Range(0, 1000).Select(i => $"{prefix}-{i}").First(d => RolloutShare.BasisPoint(d, Rolling) < 5000 == inRollout);

    /// <summary>The common query string, signed for <paramref name="route"/>, as the client builds it.</summary>
    public string Query(string deviceId, string route = "/u3dupdate", string version = Served, string channel = "store1")
    {
        // Unix seconds five minutes ahead. The same text goes into the digest, the query and the
        // token, so it is formatted once, without regard to culture.
        var et = (DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 300).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var nonce = Guid.NewGuid().ToString();
        // The digest covers these values in this order, separated by single spaces and ending with
        // the signing word. A change to the order, the spacing or the route gives another
        // signature.
        var digest = Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes($"{route} {version} {channel} {deviceId} {et} {nonce} {SigningWord}")));
        // Base64 is adapted for the query string: a slash becomes an underscore and the padding is
        // dropped.
        var sign = digest.Replace('/', '_').Replace("=", string.Empty);
        return $"version_name={version}&channel_name={channel}&device_id={deviceId}&platform=android&user_id=&yid=&game_version=1.0.2&base_version=1.0.2"
            + $"&nonce_str={nonce}&et={et}&sign={sign}&ngister={RequestToken.Make(route, et, nonce, _tokenSecret)}";
    }

    /// <summary>The version the server names for a device now.</summary>
    public async Task<string> VersionFor(string deviceId)
    {
        using var http = new HttpClient();
        var reply = await http.GetStringAsync(BaseUrl + "/u3dupdate?" + Query(deviceId));
        // Takes the version from the first resource address in the reply, so /res/1.0.3/ gives
        // 1.0.3. A reply without such an address gives an empty string, not an exception.
        return Regex.Match(reply, @"/res/(\d+(?:\.\d+)+)/").Groups[1].Value;
    }

    public async Task<HttpStatusCode> SubmitScore(string deviceId, int level, int score, string name)
    {
        using var http = new HttpClient();
        // The name goes into the JSON unescaped, so callers must pass one without quotes or
        // backslashes.
        using var body = new StringContent($$"""{"level":{{level}},"score":{{score}},"name":"{{name}}"}""", Encoding.UTF8, "application/json");
        // The route is signed, so the one given to Query must equal the path that is posted to.
        using var response = await http.PostAsync(BaseUrl + "/leaderboard/submit?" + Query(deviceId, "/leaderboard/submit"), body);
        return response.StatusCode;
    }

    public async Task<string> Top(int level)
    {
        using var http = new HttpClient();
        // The level is appended after signing and is not part of the signed text. The reader
        // device has no score of its own here.
        return await http.GetStringAsync(BaseUrl + "/leaderboard/top?" + Query("reader", "/leaderboard/top") + "&level=" + level);
    }

    /// <summary>An alert as the client posts it to the webhook.</summary>
    public async Task Alert(string text)
    {
        using var http = new HttpClient();
        var body = new System.Text.Json.Nodes.JsonObject { ["msg_type"] = "text", ["content"] = new System.Text.Json.Nodes.JsonObject { ["text"] = text } };
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(BaseUrl + "/open-apis/bot/v2/hook/" + WebhookToken, content);
        // A rejected alert fails at once, not later as a row missing from the failures page.
        response.EnsureSuccessStatusCode();
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first, because its data directory lies below the folder deleted next.
        await Server.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }
}
