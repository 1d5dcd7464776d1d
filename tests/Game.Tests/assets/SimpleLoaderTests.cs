/*
 * Runs SimpleLoader and LevelLoadMgr against real bundle and text files that a BundleWorld writes
 * to disk. The constructor lays down a manifest, an entry template and a sprite, which the first
 * two tests use, while the other tests add their own files before loading. Results are checked
 * through returned objects, through the world's captured log lines and, for scenes, through the
 * runtime's current scene. Loaded bundles live in static state such as
 * AssetbundleLoader._assetbundleDic, so each test gets a fresh world and disposes it.
 */
using AssetBundleFramework;
using Engine.Assets;
using Engine.Bundles;
using Engine.Scene;
using Formats.Bundles;

namespace Game.Tests.Assets;

public sealed class SimpleLoaderTests : IDisposable
{
    private readonly BundleWorld _world = new();

    public SimpleLoaderTests()
    {
        // The manifest makes the sprite bundle a dependency of the entry prefab. Manifest keys and
        // bundle names are lower case, while the tests ask with mixed case such as
        // "AppRes/Entry/GameEntry".
        _world.WriteManifest(new Dictionary<string, string[]>
        {
            ["appres/entry/gameentry.prefab"] = new[] { "appres/ui/coin.png" },
        });
        _world.WriteBundle("appres/entry/gameentry.prefab", false, BundleEntry.ForTemplate("GameEntry", BundleWorld.Template("GameEntry")));
        _world.WriteBundle("appres/ui/coin.png", false, BundleEntry.ForSprite(new Sprite("coin", new byte[] { 1, 2, 3 }, 2, 2)));
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_entry_template_is_instantiated_below_the_parent_and_a_mesh_the_same_way()
    {
        var parent = new SceneObject(_world.Runtime, "Canvas");

        // The extension is passed apart from the path, so this call has to end up at the bundle
        // "appres/entry/gameentry.prefab".
        var entry = SimpleLoader.InstantiateGameObject("AppRes/Entry/GameEntry", parent, ".prefab");
        var mesh = SimpleLoader.InstantiateMesh("AppRes/Entry/GameEntry", parent, ".prefab");

        Assert.Equal(new[] { "GameEntry", "GameEntry" }, parent.Children.Select(c => c.Name));
        Assert.Same(parent, entry!.Parent);
        Assert.NotSame(entry, mesh);
        // Nothing here asks for the coin directly. Its bundle is open only because the manifest
        // names it as a dependency of the prefab.
        Assert.True(ResourceBundle.IsOpenBundle(AssetbundleLoader._assetbundleDic["appres/ui/coin.png"]));
        Assert.Null(SimpleLoader.InstantiateGameObject("AppRes/Entry/Missing", parent, ".prefab"));
    }

    [Fact]
    public void A_sprite_is_copied_afresh_each_time_from_one_loaded_sprite()
    {
        var a = SimpleLoader.InstantiateSprite("AppRes/UI/coin", ".png");
        var b = SimpleLoader.InstantiateSprite("AppRes/UI/coin", ".png");

        // Each call gives a new Sprite with equal image bytes, so a caller that changes one copy
        // leaves the next one alone.
        Assert.NotSame(a, b);
        Assert.Equal(a!.ImageData.ToArray(), b!.ImageData.ToArray());
        // Load, unlike InstantiateSprite, hands out the shared instance, and two paths that differ
        // only in letter case reach the same one.
        Assert.Same(SimpleLoader.Load<Sprite>("AppRes/UI/coin.png"), SimpleLoader.Load<Sprite>("appres/ui/coin.png"));
    }

    [Fact]
    public void A_text_asset_gives_its_text()
    {
        // The text starts with a byte order mark, which must be gone from the loaded string, or
        // comparisons and parsers downstream would see an extra first character.
        _world.WriteText("appres/texts/welcome.txt", "welcome", "\uFEFFHallo, Spieler");

        Assert.Equal("Hallo, Spieler", SimpleLoader.LoadTextAsset("AppRes/Texts/welcome", ".txt"));
        Assert.Null(SimpleLoader.LoadTextAsset("AppRes/Texts/missing", ".txt"));
    }

    [Fact]
    public void A_plain_text_file_keeps_its_letter_case_for_both_the_listing_and_the_file()
    {
        Directory.CreateDirectory(Path.Combine(_world.PackageRoot, "Config"));
        Directory.CreateDirectory(Path.Combine(_world.DownloadRoot, "Config"));
        // The same relative path holds different text in both roots, so the string that comes back
        // tells which root was read.
        File.WriteAllText(Path.Combine(_world.PackageRoot, "Config", "Levels.txt"), "package");
        File.WriteAllText(Path.Combine(_world.DownloadRoot, "Config", "Levels.txt"), "download");

        // The listing differs from the requested path only in case, so it does not count as
        // downloaded and the package copy is read.
        _world.ListAsDownloaded("config/levels.txt");
        Assert.Equal("package", SimpleLoader.LoadText("Config/Levels.txt"));

        _world.ListAsDownloaded("Config/Levels.txt");
        Assert.Equal("download", SimpleLoader.LoadText("Config/Levels.txt"));

        // This spelling is neither listed nor present, so the loader falls back to the package
        // path, logs that path as missing and returns null.
        Assert.Null(SimpleLoader.LoadText("Config/levels.txt"));
        Assert.Contains(_world.PackageArea + "/Android/Config/levels.txt not exist", _world.Lines);
    }

    [Fact]
    public void An_atlas_request_is_answered_at_once_from_the_atlas_bundle()
    {
        _world.WriteBundle("appres/altas/ui.spriteatlas", false, BundleEntry.ForAtlas(new SpriteAtlas("UI", new[] { new Sprite("coin", new byte[] { 1 }, 1, 1, "UI") })));
        // The component is added and given one frame before any request is made, so that it is in
        // place to answer them.
        new SceneObject(_world.Runtime, "Atlases").AddComponent<SpriteAltasMgr>();
        _world.Runtime.RunFrames(1);

        SpriteAtlas? uiAtlas = null;
        var missingAnswered = false;
        // Request returns false although the callback has run by the time the asserts are reached.
        // No frame is run in between, so the answer comes within the call itself.
        Assert.False(_world.Runtime.Atlases.Request("UI", a => uiAtlas = a));
        // The flag turns true only if the callback runs and receives null, so a request that is
        // never answered fails the test too.
        _world.Runtime.Atlases.Request("Missing", a => missingAnswered = a is null);

        Assert.Equal("UI", uiAtlas!.Tag);
        Assert.Contains("Altas UI", _world.Lines);
        Assert.Contains("Load Res: AppRes/Altas/UI.spriteatlas", _world.Lines);
        Assert.True(missingAnswered);
    }

    [Fact]
    public void A_sound_clip_loads_through_the_facade_once_and_a_text_is_no_sound()
    {
        var samples = new short[] { 0, 1000, -1000, 32767 };
        _world.WriteBundle("appres/audio/click.wav", false, BundleEntry.ForSound(SoundClip.FromSamples("click", 8000, 1, samples)));
        _world.WriteText("appres/audio/notes.txt", "notes", "la la");

        var clip = SimpleLoader.Load<SoundClip>("AppRes/Audio/click.wav");
        Assert.Equal(samples, clip!.Samples.ToArray());
        Assert.Same(clip, SimpleLoader.Load<SoundClip>("appres/audio/CLICK.wav"));
        // The asset exists but is of another type, and that gives null just as a missing path
        // does, not a cast exception.
        Assert.Null(SimpleLoader.Load<SoundClip>("AppRes/Audio/notes.txt"));
        Assert.Null(SimpleLoader.Load<SoundClip>("AppRes/Audio/missing.wav"));
    }

    [Fact]
    public void A_scene_is_loaded_by_name_at_once_or_as_an_operation()
    {
        File.WriteAllText(Path.Combine(_world.PackageArea, "Next.scene"), """{"objects":[{"name":"Main Camera","tag":"MainCamera"}]}""");
        File.WriteAllText(Path.Combine(_world.PackageArea, "Other.scene"), """{"objects":[{"name":"Board"}]}""");
        // This object stands in the scene before the load, and its absence afterwards shows that
        // loading replaces the scene and does not add to it.
        new SceneObject(_world.Runtime, "Old");

        LevelLoadMgr.LoadLevelSync("Next");
        // No frame is run after LoadLevelSync, so the new objects must be findable as soon as it
        // returns.
        Assert.NotNull(_world.Runtime.Scene.Find("Main Camera"));
        Assert.Null(_world.Runtime.Scene.Find("Old"));

        var operation = LevelLoadMgr.LoadLevelAsync("Other");
        // The asynchronous load needs frames to progress, and TickUntil supplies them. IsDone says
        // only that it ended, so Succeeded is checked separately.
        Assert.True(_world.Runtime.TickUntil(() => operation.IsDone));
        Assert.True(operation.Succeeded);
        Assert.NotNull(_world.Runtime.Scene.Find("Board"));
    }
}
