using System.Security.Cryptography;
using System.Text;
using Publisher.Publishing;
using Server;

namespace Integration.Tests.Update;

/// <summary>
/// A game server on loopback over a content tree in a temporary directory, a package area and a data directory for
/// the clients. Content is plain files; their digests are of whatever bytes they hold.
/// </summary>
internal sealed class UpdateFixture : IAsyncDisposable
{
    public const string SigningWord = "qetosg";

    private UpdateFixture(string root, GameServer server, string tokenSecret, string cipherKey, string webhookToken)
    {
        Root = root;
        Server = server;
        TokenSecret = tokenSecret;
        CipherKey = cipherKey;
        WebhookToken = webhookToken;
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    public string PackageArea => Path.Combine(Root, "package");

    public string DataDirectory => Path.Combine(Root, "data");

    /// <summary>The download location of clients on <see cref="DataDirectory"/>.</summary>
    public string DownloadLocation => Path.Combine(DataDirectory, "bundle");

    public GameServer Server { get; }

    public string TokenSecret { get; }

    public string CipherKey { get; }

    public string WebhookToken { get; }

    public static async Task<UpdateFixture> StartAsync(Action<GameServerOptions>? configure = null)
    {
        GameLayer.Reset(SpareRuntime.CurrentOrSpare);
        var root = Path.Combine(Path.GetTempPath(), "update-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content"));
        Directory.CreateDirectory(Path.Combine(root, "package"));
        Directory.CreateDirectory(Path.Combine(root, "data"));
        File.WriteAllText(Path.Combine(root, "machine-id"), "0123456789abcdef0123456789abcdef\n");
        var tokenSecret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var cipherKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var webhookToken = Guid.NewGuid().ToString();
        var options = new GameServerOptions
        {
            ContentRoot = Path.Combine(root, "content"),
            DataDirectory = Path.Combine(root, "server-data"),
            SigningWord = SigningWord,
            NativeTokenSecret = tokenSecret,
            NativeCipherKey = cipherKey,
            WebhookToken = webhookToken,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        configure?.Invoke(options);
        var server = await GameServer.StartAsync(options);
        return new UpdateFixture(root, server, tokenSecret, cipherKey, webhookToken);
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Md5(string text) => Md5(Encoding.UTF8.GetBytes(text));

    /// <summary>The relative address of a served file of <paramref name="version"/>, as the server counts requests.</summary>
    public static string ResPath(string version, string path) => "/res/" + version + "/" + path;

    /// <summary>
    /// Builds a version's files and list in a temporary build folder and publishes it as the current version. The
    /// patches and packs the Publisher writes beside it are removed unless <paramref name="withDelta"/>: most tests
    /// follow single files, and those about patches and packs lay out their own.
    /// </summary>
    public void Publish(string version, IReadOnlyDictionary<string, byte[]> files, bool withDelta = false)
    {
        var build = Path.Combine(Root, "build", version + "-" + Guid.NewGuid().ToString("N")[..6]);
        var list = new StringBuilder("version," + version + "\n");
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(build, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            list.Append(path).Append(',').Append(Md5(bytes)).Append('\n');
        }

        Directory.CreateDirectory(build);
        File.WriteAllText(Path.Combine(build, "Version.txt"), list.ToString());
        ContentTreePublisher.Publish(build, Content, version, delta: new DeltaOptions { ContentKey = DeltaContent.ContentKey });
        var delta = Path.Combine(Content, version, Formats.Delta.DeltaFolder.Name);
        if (!withDelta && Directory.Exists(delta))
        {
            Directory.Delete(delta, recursive: true);
        }
    }

    /// <summary>Writes a version's list text as it stands (lists the publisher would refuse) and makes it current.</summary>
    public void PublishRawList(string version, string listText)
    {
        Directory.CreateDirectory(Path.Combine(Content, version));
        File.WriteAllText(Path.Combine(Content, version, "Version.txt"), listText);
        File.WriteAllText(Path.Combine(Content, "current"), version + "\n");
    }

    /// <summary>The package resource list "VersionFile/Version.txt".</summary>
    public void WritePackageList(string version, IReadOnlyDictionary<string, string>? digests = null)
    {
        var text = new StringBuilder("version," + version + "\n");
        foreach (var (path, md5) in digests ?? new Dictionary<string, string>())
        {
            text.Append(path).Append(',').Append(md5).Append('\n');
        }

        Directory.CreateDirectory(Path.Combine(PackageArea, "VersionFile"));
        File.WriteAllText(Path.Combine(PackageArea, "VersionFile", "Version.txt"), text.ToString());
    }

    /// <summary>A copy in the download location, as an earlier update would have left it.</summary>
    public void WriteDownloaded(string path, byte[] bytes)
    {
        var full = Path.Combine(DownloadLocation, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public string VersionFilePath => Path.Combine(DownloadLocation, "version.txt");

    public void WriteVersionFile(string text)
    {
        Directory.CreateDirectory(DownloadLocation);
        File.WriteAllText(VersionFilePath, text);
    }

    public string? ReadVersionFile() => File.Exists(VersionFilePath) ? File.ReadAllText(VersionFilePath) : null;

    public UpdateClient Client(Action<UpdateClientOptions>? configure = null)
    {
        var options = new UpdateClientOptions();
        configure?.Invoke(options);
        return new UpdateClient(this, options);
    }

    public async ValueTask DisposeAsync()
    {
        GameLayer.Reset(SpareRuntime.CurrentOrSpare);
        await Server.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }
}
