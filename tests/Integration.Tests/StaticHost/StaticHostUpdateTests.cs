/*
 * Plays one update from build to running game with nginx in the download path. Build makes an
 * installed 1.0.2 and a changed 1.0.3, and the publisher puts the latter into the served folder.
 * nginx starts before the game server, since the server is given its address. Boot then runs the
 * client until its entry message appears, and nginx's log and the server's counters show who
 * delivered the files. Server and client must hold the same secrets, so both take them from the
 * fields.
 */
using Formats.Settings;
using System.Net;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Desktop.Boot;
using Engine;
using Integration.Tests.HotLoad;
using Integration.Tests.Publisher;
using Server;

namespace Integration.Tests.StaticHost;

/// <summary>
/// Production's split: nginx serves the published content tree below /res/, the game server only answers the
/// version check and names nginx as the resource base (--public-base). The tree is published with a umask that
/// would hide it from nginx's workers, into a folder they can reach; the headless boot downloads the changed files
/// from nginx and reaches the game's entry.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(GameLayerCollection.Name)]
public sealed class StaticHostUpdateTests : IAsyncLifetime
{
    private const string SigningWord = "qetosg";

    private readonly string _root = Directory.CreateTempSubdirectory("static-host-").FullName;
    private readonly string _tokenSecret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    private readonly string _cipherKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    private readonly string _webhookToken = Guid.NewGuid().ToString();
    /// <summary>
    /// Null until the test has got that far; DisposeAsync runs after a failed test too and skips
    /// what was never started.
    /// </summary>
    private NginxHost? _nginx;
    private GameServer? _server;

    /// <summary>
    /// A build's output has a package folder for the device and a server folder for publishing;
    /// this is the package of the 1.0.2 build.
    /// </summary>
    private string PackageArea => Path.Combine(_root, "old", "package");

    /// <summary>Stands for /srv/tolvane: a folder others may enter, unlike the private development tree.</summary>
    private string Served => Path.Combine(_root, "srv");

    private string Content => Path.Combine(Served, "content");

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// nginx and the server stop before the root is deleted, since their logs and data lie inside
    /// it. The game layer's statics are moved off the runtime of the booted game, which is already
    /// disposed by now.
    /// </summary>
    public async Task DisposeAsync()
    {
        _nginx?.Dispose();
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        GameLayer.Reset(SpareRuntime.CurrentOrSpare);
        Directory.Delete(_root, recursive: true);
    }

    [NginxFact]
    public async Task The_boot_downloads_the_update_from_nginx_while_the_game_server_answers_the_version_check()
    {
        var key = SigningKeyFile.Write(_root);
        Build(PublisherRun.SampleContent(), "1.0.2", key, "old");
        var changed = Path.Combine(_root, "content-1.0.3");
        CopyDirectory(PublisherRun.SampleContent(), changed);
        // Without this extra line welcome.txt would be the same in both versions, and the boot
        // would have no changed text to fetch.
        File.AppendAllText(Path.Combine(changed, "AppRes", "Texts", "welcome.txt"), "\nServed by nginx.");
        Build(changed, "1.0.3", key, "new");

        // The temporary root is private (0700) as the development tree is; the served folder is not.
        File.SetUnixFileMode(_root, (UnixFileMode)0x1ED);
        Directory.CreateDirectory(Served);
        // This is octal 755: the owner may do everything, others may read and enter. It is set
        // explicitly so that the umask in force at creation does not matter.
        File.SetUnixFileMode(Served, (UnixFileMode)0x1ED);
        // Octal 077 takes the group and other bits from new entries: 666 becomes 600, 777 becomes
        // 700. Workers under another user can then read the tree only if publishing sets the modes
        // itself. The old mask is kept for the finally block because a umask holds for the whole
        // process.
        var umask = Umask(0x3F);
        PublisherRun published;
        try
        {
            published = PublisherRun.Start("publish", "--from", Path.Combine(_root, "new", "server"), "--to", Content);
        }
        finally
        {
            Umask(umask);
        }

        Assert.True(published.ExitCode == 0, published.Error);

        _nginx = await NginxHost.StartAsync(Content, Path.Combine(_root, "nginx"));
        _server = await GameServer.StartAsync(new GameServerOptions
        {
            ContentRoot = Content,
            DataDirectory = Path.Combine(_root, "server-data"),
            PublicBaseAddress = _nginx.BaseUrl,
            SigningWord = SigningWord,
            NativeTokenSecret = _tokenSecret,
            NativeCipherKey = _cipherKey,
            WebhookToken = _webhookToken,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });

        using (var http = new HttpClient())
        {
            using var list = await http.GetAsync(_nginx.BaseUrl + "/res/1.0.3/Version.txt");
            Assert.Equal(HttpStatusCode.OK, list.StatusCode);
            Assert.Contains("immutable", list.Headers.CacheControl?.ToString());
        }

        using var game = Boot();

        Assert.Contains("GameEntry started: Resource version 1.0.3", game.Runtime.Capture.Messages);
        var fetched = _nginx.Requests().Where(r => r.StartsWith("GET /res/1.0.3/", StringComparison.Ordinal)).ToList();
        Assert.Contains("GET /res/1.0.3/Version.txt 200", fetched);
        Assert.Contains("GET /res/1.0.3/appres/texts/welcome.txt 200", fetched);
        Assert.All(fetched, r => Assert.EndsWith(" 200", r));
        // The game server can serve /res/ as well, so its count of zero is what shows that the
        // file did not come from there.
        Assert.Equal(0, _server.RequestCount("/res/1.0.3/appres/texts/welcome.txt"));
        Assert.True(File.Exists(Path.Combine(_root, "data", "bundle", "appres", "texts", "welcome.txt")));
    }

    private BootedGame Boot()
    {
        // The package's own settings come first, then the server's address, then the values of
        // this run; without matching secrets the server would refuse the version check.
        var settings = new BootScript().Apply(PackageSettings.Load(PackageArea), _server!.BaseAddress).With(new Dictionary<string, string>
        {
            [SettingKeys.SigningWord] = SigningWord,
            [SettingKeys.NativeTokenSecret] = _tokenSecret,
            [SettingKeys.NativeCipherKey] = _cipherKey,
            [SettingKeys.WebhookUrl] = _server.BaseUrl + "/open-apis/bot/v2/hook/" + _webhookToken,
        });
        var game = new BootedGame(PackageArea, Path.Combine(_root, "data"), settings);

        // The game layer's statics follow the runtime just made (its download location among them).
        GameLayer.Reset(game.Runtime);
        Debug.EnableLog = true;
        Assert.True(game.Session.Start());
        // TickUntil drives the runtime until the log line appears or the 60 s are used up; a false
        // result leads to an assert that shows the last lines of both logs.
        var done = game.Runtime.TickUntil(
            () => game.Runtime.Capture.Messages.Any(l => l.StartsWith("GameEntry started", StringComparison.Ordinal)),
            budget: TimeSpan.FromSeconds(60));
        Assert.True(done, "the boot did not reach the entry object:\n" + string.Join("\n", game.Runtime.Capture.Messages.TakeLast(15))
            + "\nnginx:\n" + string.Join("\n", _nginx!.Requests().TakeLast(10)));
        return game;
    }

    private void Build(string content, string version, string key, string output)
    {
        var run = PublisherRun.Start(
        [
            "build", "--content", content, "--out", Path.Combine(_root, output), "--version", version,
            "--hot", GameHotBuild.ModulePath, "--signing-key", key,
            "--reference", typeof(Launcher).Assembly.Location, "--reference", typeof(SdkMono).Assembly.Location,
        ]);
        Assert.True(run.ExitCode == 0, run.Error);
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // A file at AppRes/Texts/welcome.txt below the source keeps that relative path below
            // the target. Copy does not overwrite, so an existing file of that name makes it
            // throw.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [DllImport("libc", EntryPoint = "umask")]
    private static extern int Umask(int mask);

    /// <summary>One headless boot session with the desktop native side and a player who agrees.</summary>
    private sealed class BootedGame : IDisposable
    {
        public BootedGame(string packageArea, string dataDirectory, PackageSettings settings)
        {
            Runtime = new EngineRuntime(new EngineOptions { PackageArea = packageArea, DataDirectory = dataDirectory });
            Session = new BootSession(Runtime, settings, new ScriptedPlayerPrompts(ConsentAnswer.Agree), new LoggingBrowser(Runtime.Log));
        }

        public EngineRuntime Runtime { get; }

        public BootSession Session { get; }

        public void Dispose()
        {
            // The session goes first, since it was built on the runtime and may still use it while
            // closing.
            Session.Dispose();
            Runtime.Dispose();
        }
    }
}
