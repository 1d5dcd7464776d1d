using System.Text.Json.Nodes;
using Desktop.Boot;
using Desktop.NativeSide;
using Engine;
using Engine.Code;
using Formats.Settings;
using Integration.Tests.HotLoad;
using Integration.Tests.Publisher;
using Match.Hot;
using Server;

namespace Integration.Tests.EndToEnd;

/// <summary>
/// The whole boot, headless, against the real server on loopback: the package area holds an old version, the
/// server a newer one whose game module is another build. The boot downloads exactly the changed bundles,
/// registers the 24 metadata images, loads the new module and creates its entry object; a second boot
/// downloads nothing.
/// </summary>
[Collection(GameLayerCollection.Name)]
public sealed class HotUpdateBootTests : IAsyncLifetime
{
    private const string RegistrationPrefix = "LoadMetadataForAOTAssembly:";

    private readonly string _root = Directory.CreateTempSubdirectory("end-to-end-").FullName;
    private readonly SharedSecrets _secrets = new();
    private readonly Guid _newBuild = Guid.NewGuid();
    private GameServer _server = null!;

    private string PackageArea => Path.Combine(_root, "old", "package");

    private string DataDirectory => Path.Combine(_root, "data");

    private string Content => Path.Combine(_root, "content");

    public async Task InitializeAsync()
    {
        GameLayer.Reset(SpareRuntime.CurrentOrSpare);
        var key = SigningKeyFile.Write(_root);

        // The old version, as the package ships it: every bundle, its list claiming 1.0.2.
        Publish(PublisherRun.SampleContent(), GameHotBuild.ModulePath, "1.0.2", key, "old");

        // The new version: one changed text and another build of the game module, signed with the same key.
        var content = Path.Combine(_root, "content-1.0.3");
        CopyDirectory(PublisherRun.SampleContent(), content);
        File.AppendAllText(Path.Combine(content, "AppRes", "Texts", "welcome.txt"), "\nNew in 1.0.3.");
        var module = Path.Combine(_root, "new-module", "GameHot.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(module)!);
        File.WriteAllBytes(module, ModuleVariant.WithNewBuildId(File.ReadAllBytes(GameHotBuild.ModulePath), _newBuild));
        CopyDirectory(GameHotBuild.ImagesFolder, Path.Combine(_root, "new-module", "aot"));
        Publish(content, module, "1.0.3", key, "new");

        Directory.CreateDirectory(Content);
        var published = PublisherRun.Start("publish", "--from", Path.Combine(_root, "new", "server"), "--to", Content);
        Assert.True(published.ExitCode == 0, published.Error);

        _server = await _secrets.StartServerAsync(Content, Path.Combine(_root, "server-data"));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        GameLayer.Reset(SpareRuntime.CurrentOrSpare);
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_boot_downloads_the_changed_bundles_loads_the_new_module_and_a_second_boot_downloads_nothing()
    {
        var changed = ChangedBundles();
        Assert.Equal(new[] { "appres/hybrid/gamehot.dll.bytes", "appres/hybrid/gamehot.dll.sig.bytes", "appres/texts/welcome.txt" }, changed);

        var shown = new List<string>();
        using (var first = Boot(shown))
        {
            Assert.Equal(changed, DownloadedFiles());
            Assert.All(changed, path => Assert.Equal(1, _server.RequestCount("/res/1.0.3/" + path)));
            Assert.Equal(
                new[] { "CheckVersion=Begin", "CheckVersion=End", "DownLoadFiles=Begin", "DownLoadFiles=End", "LoadAllAsset=Begin", "LoadAllAsset=End" },
                first.Analytics.Where(a => a.StartsWith("GameProgress ", StringComparison.Ordinal)).Select(a => a["GameProgress ".Length..]));

            // The bar follows the three downloads, reaches 100 % when the last file is stored (the 60 % set just
            // before it never reaches a frame), then drops to 60 % when loading ends. Files fetched ahead may be stored
            // two in one frame, so a step between may not reach a frame either; the order holds.
            var steps = shown.Where((t, i) => i == 0 || shown[i - 1] != t).SkipWhile(t => t != "40%").ToList();
            string[] all = ["40%", "46%", "53%", "100%", "60%"];
            Assert.Equal(all.Where(steps.Contains), steps);
            Assert.Equal(["40%", "100%", "60%"], steps.Where(s => s is "40%" or "100%" or "60%"));

            Assert.Equal(
                HotDllMgr.AOTMetaAssemblyNames.Select(m => $"{RegistrationPrefix}{m}. mode:SuperSet ret:Ok"),
                first.Log.Where(l => l.StartsWith(RegistrationPrefix, StringComparison.Ordinal)));
            AssertEntryOfTheNewModule(first);
        }

        var requestsBefore = changed.Sum(path => _server.RequestCount("/res/1.0.3/" + path));
        using (var second = Boot())
        {
            Assert.Equal(requestsBefore, changed.Sum(path => _server.RequestCount("/res/1.0.3/" + path)));
            Assert.DoesNotContain("GameProgress DownLoadFiles=Begin", second.Analytics);
            Assert.Equal(24, second.Log.Count(l => l.StartsWith(RegistrationPrefix, StringComparison.Ordinal)));
            AssertEntryOfTheNewModule(second);
        }
    }

    /// <summary>Notes the loading screen's percentage as the player would see it between two steps; always true.</summary>
    private static bool RecordProgress(BootedGame game, List<string>? shown)
    {
        var label = Launcher.instance?._Loading?.SceneObject.FindChild("bar_root/lbl_Loading")?.GetComponent<Engine.UI.TextLabel>();
        if (shown is not null && label is not null && (shown.Count == 0 || shown[^1] != label.Text))
        {
            shown.Add(label.Text);
        }

        return true;
    }

    private void AssertEntryOfTheNewModule(BootedGame game)
    {
        var parent = game.Runtime.Scene.MainCamera!.Parent!;
        var entry = parent.Children.Single(c => c.Name == "GameEntry");
        var component = entry.Components.Single(c => c.GetType().FullName == "GameHot.GameEntry");
        Assert.Equal(_newBuild, component.GetType().Assembly.ManifestModule.ModuleVersionId);
        Assert.Same(component.GetType(), TypeResolver.Resolve("GameHot.GameEntry"));
        Assert.Equal("Resource version 1.0.3", component.GetType().GetProperty("VersionText")!.GetValue(component));
        Assert.Equal("coin", entry.FindChild("Coin")!.GetComponent<Engine.UI.Image>()!.Sprite!.Name);
        Assert.Contains("GameEntry started: Resource version 1.0.3", game.Log);
        Assert.Equal("1.0.3", GameDefine.resVersion);
        Assert.Empty(game.Runtime.Capture.Entries.Where(e => e.Level != Engine.Log.LogLevel.Information).Select(e => e.Message));
    }

    /// <summary>Boots the package against the server until the entry object is there.</summary>
    private BootedGame Boot(List<string>? progressShown = null)
    {
        var game = new BootedGame(PackageArea, DataDirectory, Settings());
        GameLayer.Reset(game.Runtime);
        Debug.EnableLog = true;
        Assert.True(game.Session.Start());

        // The launch scene carries the atlas provider, so the entry's atlas sprites bind.
        Assert.NotNull(game.Runtime.Scene.FindAll<SpriteAltasMgr>().SingleOrDefault());
        var done = game.Runtime.RunUntil(
            () => RecordProgress(game, progressShown)
                && game.Runtime.Scene.MainCamera?.Parent?.Children.Any(c => c.Name == "GameEntry") == true
                && game.Log.Any(l => l.StartsWith("GameEntry started", StringComparison.Ordinal)),
            1f / 60f,
            maxFrames: int.MaxValue,
            timeout: TimeSpan.FromSeconds(60));
        Assert.True(done, "the boot did not reach the entry object:\n"
            + string.Join("\n", game.Runtime.Capture.Entries.Where(e => e.Level != Engine.Log.LogLevel.Information).Select(e => e.Message))
            + "\n...\n" + string.Join("\n", game.Log.TakeLast(12)));
        return game;
    }

    private PackageSettings Settings() => _secrets.PackageSettingsFor(PackageArea, _server);

    // Paths whose digest in the server's list differs from the package's list, in list order.
    private string[] ChangedBundles()
    {
        var package = ReadList(Path.Combine(PackageArea, "VersionFile", "Version.txt"));
        var server = ReadList(Path.Combine(_root, "new", "server", "Version.txt"));
        return server.Where(p => package.GetValueOrDefault(p.Key) != p.Value).Select(p => p.Key).ToArray();
    }

    private string[] DownloadedFiles()
    {
        var root = Path.Combine(DataDirectory, "bundle");
        return Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(f => f != "version.txt")
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    private static Dictionary<string, string> ReadList(string file) =>
        File.ReadAllLines(file).Skip(1).Where(l => l.Length > 0).Select(l => l.Split(','))
            .ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);

    private void Publish(string content, string module, string version, string key, string output)
    {
        var run = PublisherRun.Start(
        [
            "build", "--content", content, "--out", Path.Combine(_root, output), "--version", version,
            "--hot", module, "--signing-key", key,
            "--reference", typeof(Launcher).Assembly.Location, "--reference", typeof(SdkMono).Assembly.Location,
        ]);
        Assert.True(run.ExitCode == 0, run.Error);
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>One headless boot session with the desktop native side and a player who agrees.</summary>
    private sealed class BootedGame : IDisposable
    {
        private readonly string _dataDirectory;

        public BootedGame(string packageArea, string dataDirectory, PackageSettings settings)
        {
            _dataDirectory = dataDirectory;
            Runtime = new EngineRuntime(new EngineOptions { PackageArea = packageArea, DataDirectory = dataDirectory });
            Session = new BootSession(Runtime, settings, new ScriptedPlayerPrompts(ConsentAnswer.Agree), new LoggingBrowser(Runtime.Log));
        }

        public EngineRuntime Runtime { get; }

        public BootSession Session { get; }

        public IReadOnlyList<string> Log => Runtime.Capture.Messages;

        /// <summary>What reached the native analytics, as "NAME PARAM=VALUE".</summary>
        public IReadOnlyList<string> Analytics
        {
            get
            {
                var file = Path.Combine(_dataDirectory, AnalyticsLog.FileName);
                return !File.Exists(file) ? Array.Empty<string>() : File.ReadAllLines(file).Select(line =>
                {
                    var e = JsonNode.Parse(line)!["event"]!;
                    var p = e["params"]![0]!;
                    return $"{e["eventName"]} {p["paramName"]}={p["paramValue"]}";
                }).ToArray();
            }
        }

        public void Dispose()
        {
            Session.Dispose();
            Runtime.Dispose();
            File.Delete(Path.Combine(_dataDirectory, AnalyticsLog.FileName));
        }
    }
}
