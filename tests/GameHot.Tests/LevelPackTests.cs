using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Formats.Bundles;
using Formats.Settings;
using Engine.Scene;
using Engine.UI;
using GameHot.Screens;
using GameHot.Services;
using Server;

namespace GameHot.Tests;

/// <summary>
/// The level pack against a real game server's on-demand tree: a failed first fetch can be retried, the pack is
/// fetched once and read from disk in later runs, and a version that changes one level brings only that file.
/// Each run is a new engine over the same data directory with the game layer reset, as a new process.
/// </summary>
[Collection(GameLayerCollection.Name)]
public sealed class LevelPackTests : IAsyncLifetime
{
    private const string Key = "TestContentKey16";
    private readonly string _root = Directory.CreateTempSubdirectory("gamehot-pack-").FullName;
    private GameServer _server = null!;

    private string Content => Path.Combine(_root, "content");

    private string Data => Path.Combine(_root, "client-data");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Content);
        _server = await GameServer.StartAsync(new GameServerOptions
        {
            ContentRoot = Content,
            DataDirectory = Path.Combine(_root, "server-data"),
            SigningWord = "abcdef",
            NativeTokenSecret = Convert.ToBase64String(new byte[32]),
            NativeCipherKey = Convert.ToBase64String(new byte[32]),
            WebhookToken = Guid.NewGuid().ToString("D"),
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_pack_is_fetched_once_with_progress_and_a_published_change_brings_only_its_file()
    {
        var levels = Enumerable.Range(LevelSource.FirstPackLevel, 6).ToDictionary(id => id, id => File.ReadAllText(Path.Combine(ContentFiles.Folder, LevelSource.PathOf(id))));

        // Not published yet: the fetch fails (the map then offers a retry).
        var (ok, _, _) = Fetch("1.0.3");
        Assert.False(ok);

        Publish("1.0.3", levels);
        var (fetched, progress, source) = Fetch("1.0.3");
        Assert.True(fetched);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, progress);
        Assert.Equal(ContentFiles.Level(9).Name, source.Get(9).Name);
        Assert.All(levels.Keys, id => Assert.Equal(1, Requests("1.0.3", id)));

        // A later run reads the list again and the files from disk.
        Assert.True(Fetch("1.0.3").Ok);
        Assert.All(levels.Keys, id => Assert.Equal(1, Requests("1.0.3", id)));
        Assert.Equal(3, _server.RequestCount("/res/1.0.3_async/Version_async.txt"));

        // 1.0.4 changes level 9 only: that file is the one fetched, and the game plays the new one.
        levels[9] = levels[9].Replace(ContentFiles.Level(9).Name, "Renamed Nine", StringComparison.Ordinal);
        Publish("1.0.4", levels);
        (fetched, _, source) = Fetch("1.0.4");
        Assert.True(fetched);
        Assert.Equal("Renamed Nine", source.Get(9).Name);
        Assert.All(levels.Keys, id => Assert.Equal(id == 9 ? 1 : 0, Requests("1.0.4", id)));
    }

    [Fact]
    public void A_pack_level_tapped_on_the_map_opens_once_its_pack_is_in_even_when_the_tap_comes_from_outside_the_frame()
    {
        Publish("1.0.3", PackLevels());
        using var run = new MapRun(this, "1.0.3");

        // The window delivers input between frames, outside the engine's main-thread context.
        run.Tap("Levels/Level7");
        Assert.True(run.Runtime.TickUntil(() => run.Boards.Count > 0 || run.Faults > 0), "no board opened");
        run.Runtime.RunFrames(5);
        Assert.Equal(0, run.Faults);
        var board = Assert.Single(run.Boards);
        Assert.Equal(7, board.Game.Level.Id);
        Assert.StartsWith("Tip:", Widgets.Need<TextLabel>(board.SceneObject, "Tip").Text, StringComparison.Ordinal);
        Assert.False(run.PackPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("escape")]
    public void Leaving_the_pack_panel_during_the_download_stops_the_level_from_opening(string how)
    {
        Publish("1.0.3", PackLevels());
        using var hold = _server.Faults.Hold("/res/1.0.3_async/appres/levelpack/level09.json");
        using var run = new MapRun(this, "1.0.3");
        run.Tap("Levels/Level8");
        Assert.True(run.Runtime.TickUntil(() => hold.Arrived > 0), "the pack's download did not start");
        Assert.True(run.PackPanel.ActiveSelf);

        if (how == "cancel")
        {
            run.Tap("PackPanel/Panel/Cancel");
        }
        else
        {
            Assert.True(KeyRouter.Of(run.Runtime).KeyPressed(UiKey.Escape));
        }

        Assert.False(run.PackPanel.ActiveSelf);
        hold.Release();
        Assert.True(run.Runtime.TickUntil(() => run.Context.Levels.HasPack), "the download did not finish in the background");
        run.Runtime.RunFrames(30);
        Assert.Empty(run.Boards);
        Assert.Equal(0, run.Faults);

        // The pack is in: the next tap opens the level at once.
        run.Tap("Levels/Level8");
        Assert.True(run.Runtime.TickUntil(() => run.Boards.Count > 0), "the second tap opened nothing");
        Assert.Equal(8, run.Boards[0].Game.Level.Id);
    }

    private static Dictionary<int, string> PackLevels() =>
        Enumerable.Range(LevelSource.FirstPackLevel, 6).ToDictionary(id => id, id => File.ReadAllText(Path.Combine(ContentFiles.Folder, LevelSource.PathOf(id))));

    /// <summary>
    /// The level map of a run with every level open, built from the content's template, whose levels open the
    /// content's board the way the entry does (after an await). Taps come from the test's thread, as the window's.
    /// </summary>
    private sealed class MapRun : IDisposable
    {
        public MapRun(LevelPackTests owner, string version)
        {
            Runtime = new EngineRuntime(new EngineOptions { DataDirectory = owner.Data, PackageArea = Path.Combine(owner._root, "package") });
            GameLayer.Reset(Runtime);
            BuildSettings.Override(new PackageSettings(new Dictionary<string, string> { [SettingKeys.ContentKey] = Key }));
            GameDefine.ResURL = owner._server.ResourceBaseFor(version);
            var entry = new SceneObject(Runtime, "GameEntry");
            entry.AddComponent<UiRect>();
            Context = new GameContext(Runtime, entry, entry.AddComponent<TimeUtil>(), null, autoplay: false);
            Context.Progress.Data.Unlocked = LevelSource.Count;
            var board = Template("Board");
            Context.StartLevel = id => Context.Launch(
                async () =>
                {
                    await Task.Yield();
                    var screen = board.Instantiate(Runtime, entry).AddComponent<BoardScreen>();
                    screen.Init(Context, Context.Levels.Get(id));
                    Boards.Add(screen);
                },
                "open level " + id);
            Map = Template("LevelMap").Instantiate(Runtime, entry).AddComponent<MapScreen>();
            Map.Init(Context);
            Runtime.RunFrames(2);
        }

        public EngineRuntime Runtime { get; }

        public GameContext Context { get; }

        public MapScreen Map { get; }

        public List<BoardScreen> Boards { get; } = new();

        public int Faults => Context.Boundary.Faults;

        public SceneObject PackPanel => Map.SceneObject.FindChild("PackPanel")!;

        // The window's thread has no synchronisation context of its own (nor the engine's between frames).
        public void Tap(string path)
        {
            var rect = UiRect.RectOf(Map.SceneObject.FindChild(path)!);
            var previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try
            {
                Assert.NotNull(PointerRouter.Of(Runtime).Click(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
        }

        public void Dispose()
        {
            GameLayer.Reset(Runtime);
            Runtime.Dispose();
        }

        private static ObjectTemplate Template(string name) =>
            ObjectTemplate.Parse(name, File.ReadAllText(Path.Combine(ContentFiles.Folder, "AppRes", "Screens", name + ".prefab")));
    }

    private int Requests(string version, int id) => _server.RequestCount($"/res/{version}_async/{LevelSource.PathOf(id).ToLowerInvariant()}");

    /// <summary>One run of the game that opens the pack, against the given version.</summary>
    private (bool Ok, List<int> Progress, LevelSource Source) Fetch(string version)
    {
        using var runtime = new EngineRuntime(new EngineOptions { DataDirectory = Data, PackageArea = Path.Combine(_root, "package") });
        GameLayer.Reset(runtime);
        try
        {
            BuildSettings.Override(new PackageSettings(new Dictionary<string, string> { [SettingKeys.ContentKey] = Key }));
            GameDefine.ResURL = _server.ResourceBaseFor(version);
            var source = new LevelSource();
            var progress = new List<int>();
            var offMainThread = false;

            // Started as the map screen starts it, inside a frame: its awaits come back through the frame loop.
            var task = runtime.OnMainThread(() => source.FetchPack((done, _) =>
            {
                progress.Add(done);
                offMainThread |= !runtime.IsMainThread;
            }));
            Assert.True(runtime.TickUntil(() => task.IsCompleted, 0.25f), "the fetch did not end");
            Assert.False(offMainThread, "the fetch went on off the main thread");
            return (task.IsCompletedSuccessfully && task.Result, progress, source);
        }
        finally
        {
            GameLayer.Reset(runtime);
        }
    }

    /// <summary>What the Publisher's on-demand tree holds for the pack: one text bundle per level, the manifest, the list.</summary>
    private void Publish(string version, IReadOnlyDictionary<int, string> levels)
    {
        var tree = Path.Combine(Content, version + "_async");
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (id, text) in levels)
        {
            var name = LevelSource.PathOf(id).ToLowerInvariant();
            files[name] = BundleWriter.Write(name, new[] { BundleEntry.ForText(AssetPath.ObjectName(name), Encoding.UTF8.GetBytes(text)) }, Key);
        }

        files["Android"] = BundleWriter.Write(
            BundleManifest.DefaultBundleName,
            new[] { BundleEntry.ForManifest(new BundleManifest(files.Keys.ToDictionary(n => n, _ => (IReadOnlyList<string>)Array.Empty<string>()))) },
            Key);
        var list = new StringBuilder("version," + version + "\n");
        foreach (var (name, bytes) in files)
        {
            var file = Path.Combine(tree, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            list.Append(name).Append(',').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('\n');
        }

        File.WriteAllText(Path.Combine(tree, "Version_async.txt"), list.ToString());
    }
}
