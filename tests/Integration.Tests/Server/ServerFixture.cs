/*
 * Gives a test a running GameServer over a small published tree, together with the keys to build
 * requests that it accepts. StartAsync writes the tree, draws fresh secrets, applies the caller's
 * option changes and starts the server; Query and Sign then use the same secrets on the client's
 * side. StartInstanceAsync adds servers that share content and keys but have a data directory of
 * their own. Stop those before disposing the fixture, because DisposeAsync deletes the root that
 * holds all of it.
 */
using System.Security.Cryptography;
using System.Text;
using Formats.Security;
using Server;

namespace Integration.Tests.Server;

/// <summary>A published tree in a temporary directory and a running server over it, with known keys.</summary>
internal sealed class ServerFixture : IAsyncDisposable
{
    public const string SigningWord = "qetosg";
    public const string Route = "/u3dupdate";

    private ServerFixture(string root, GameServer server, byte[] tokenSecret, byte[] cipherKey, string webhookToken)
    {
        Root = root;
        Server = server;
        TokenSecret = tokenSecret;
        CipherKey = cipherKey;
        WebhookToken = webhookToken;
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    public GameServer Server { get; }

    /// <summary>
    /// Kept as raw bytes for making tokens; Options hands the server the same bytes as Base64.
    /// </summary>
    public byte[] TokenSecret { get; }

    public byte[] CipherKey { get; }

    public string WebhookToken { get; }

    public HttpClient Http { get; } = new();

    /// <summary>
    /// A recognisable pattern, cut to one byte: index 37 gives 259, stored as 3.
    /// </summary>
    public static byte[] Bundle { get; } = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// configure runs after the defaults and can override any of them. The fixture keeps the
    /// secrets it drew, though, so a test that replaces one there must also pass matching values to
    /// Query. With publish false the content directory exists but is empty and has no current file.
    /// </summary>
    public static async Task<ServerFixture> StartAsync(Action<GameServerOptions>? configure = null, bool publish = true)
    {
        var root = Path.Combine(Path.GetTempPath(), "server-tests-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        if (publish)
        {
            Directory.CreateDirectory(Path.Combine(content, "1.0.3"));
            Directory.CreateDirectory(Path.Combine(content, "1.0.3_async"));
            File.WriteAllText(Path.Combine(content, "1.0.3", "Version.txt"), "version,1.0.3\nandroid,0123456789abcdef0123456789abcdef\n");
            File.WriteAllBytes(Path.Combine(content, "1.0.3", "android"), Bundle);
            // Looks like an unfinished write left lying beside the finished bundle.
            File.WriteAllText(Path.Combine(content, "1.0.3", ".android.tmp"), "half written");
            File.WriteAllText(Path.Combine(content, "1.0.3_async", "Version_async.txt"), "version,1.0.3\n");
            File.WriteAllText(Path.Combine(content, "current"), "1.0.3\n");
        }

        var tokenSecret = RandomNumberGenerator.GetBytes(32);
        var cipherKey = RandomNumberGenerator.GetBytes(32);
        var webhookToken = Guid.NewGuid().ToString();
        var options = Options(root, tokenSecret, cipherKey, webhookToken);
        configure?.Invoke(options);
        GameServer server;
        try
        {
            server = await GameServer.StartAsync(options);
        }
        catch
        {
            // No fixture exists yet that could be disposed, so the tree is removed here. The bare
            // throw keeps the exception as it was for tests that assert on it.
            Directory.Delete(root, recursive: true);
            throw;
        }

        return new ServerFixture(root, server, tokenSecret, cipherKey, webhookToken);
    }

    /// <summary>Another instance over the same content tree with the same keys, as behind one address; the caller stops it.</summary>
    public Task<GameServer> StartInstanceAsync(Action<GameServerOptions>? configure = null)
    {
        // Starts again from the defaults: changes given to StartAsync do not carry over and must
        // be repeated in configure.
        var options = Options(Root, TokenSecret, CipherKey, WebhookToken);
        // Eight hex digits keep instances apart, and lying under Root the directory goes when the
        // fixture does.
        options.DataDirectory = Path.Combine(Root, "server-data-" + Guid.NewGuid().ToString("N")[..8]);
        configure?.Invoke(options);
        return GameServer.StartAsync(options);
    }

    private static GameServerOptions Options(string root, byte[] tokenSecret, byte[] cipherKey, string webhookToken) => new()
    {
        ContentRoot = Path.Combine(root, "content"),
        DataDirectory = Path.Combine(root, "server-data"),
        SigningWord = SigningWord,
        NativeTokenSecret = Convert.ToBase64String(tokenSecret),
        NativeCipherKey = Convert.ToBase64String(cipherKey),
        WebhookToken = webhookToken,
        MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    };

    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// The common query string as the client builds it: pieces in order, values unescaped, the signature over
    /// "route version channel device et nonce word" (Base64 MD5, "/" to "_", "=" dropped) and the native token,
    /// for the version request unless <paramref name="route"/> names another.
    /// </summary>
    public string Query(
        long? et = null,
        string? nonce = null,
        string? versionName = "1.0.3",
        string channelName = "store1",
        string deviceId = "abc",
        string? signingWord = null,
        string? token = null,
        Func<string, string>? tamper = null,
        string route = Route)
    {
        // The expiry defaults to 300 seconds from now, in Unix seconds. This one text goes into
        // signature, token and query alike, so the three agree.
        var etText = (et ?? Now + 300).ToString(System.Globalization.CultureInfo.InvariantCulture);
        nonce ??= Guid.NewGuid().ToString();
        // A null version is signed as the word null, while the query below leaves the parameter
        // out.
        var sign = Sign(route, versionName ?? "null", channelName, deviceId, etText, nonce, signingWord ?? SigningWord);
        var q = new StringBuilder();
        if (!string.IsNullOrEmpty(versionName))
        {
            q.Append("version_name=").Append(versionName);
        }

        // An empty channel is sent as web although the signature above was made over the empty
        // text.
        q.Append("&channel_name=").Append(channelName.Length > 0 ? channelName : "web");
        q.Append("&device_id=").Append(deviceId).Append("&platform=android&user_id=&yid=&game_version=1.0.2&base_version=1.0.2");
        q.Append("&nonce_str=").Append(nonce).Append("&et=").Append(etText).Append("&sign=").Append(sign);
        // A token passed in replaces the computed one, which lets a test send a wrong token under
        // a right signature.
        q.Append("&ngister=").Append(token ?? RequestToken.Make(route, etText, nonce, TokenSecret));
        var text = q.ToString();
        // tamper sees the finished text, so whatever it changes still carries the signature and
        // token made for the unchanged values.
        return tamper is null ? text : tamper(text);
    }

    public static string Sign(string route, string version, string channel, string device, string et, string nonce, string word)
    {
        var digest = Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes($"{route} {version} {channel} {device} {et} {nonce} {word}")));
        // An MD5 digest is 16 bytes, which makes 24 Base64 characters with two = at the end, so 22
        // remain. A + is left as it is.
        return digest.Replace('/', '_').Replace("=", string.Empty);
    }

    public Task<HttpResponseMessage> GetVersion(string query) => Http.GetAsync(Server.BaseUrl + Route + "?" + query);

    public Task<HttpResponseMessage> GetVersion(GameServer server, string query) => Http.GetAsync(server.BaseUrl + Route + "?" + query);

    public string Url(string path) => Server.BaseUrl + path;

    public async ValueTask DisposeAsync()
    {
        // The tree goes last, once the server working in it has stopped.
        Http.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }
}
