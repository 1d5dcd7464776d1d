/*
 * Checks how the game finds, opens and caches asset bundles. A load first reads the "Android"
 * manifest, then opens the bundle and those it depends on, and last looks up the object by its
 * file name. The version manager's list decides between the package copy and the downloaded one.
 * The loader keeps its manifest and cache in statics, so each test starts from a new BundleWorld,
 * which resets the game layer, and many assertions read the captured log lines to see which steps
 * ran.
 */
using AssetBundleFramework;
using Engine.Assets;
using Engine.Bundles;
using Engine.Scene;
using Formats.Bundles;
using Formats.Storage;

namespace Game.Tests.Assets;

public sealed class AssetbundleLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each case, so this initializer resets the static state
    /// before the test body runs.
    /// </summary>
    private readonly BundleWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Roots_are_the_package_area_and_the_download_location()
    {
        Assert.Equal(_world.PackageArea + "/Android", AssetbundleLoader.ROOT_PATH);
        Assert.Equal(_world.DataDirectory + "/bundle", AssetbundleLoader.Download_Path);
    }

    // Each case: which relative paths the version manager lists, and which copy (package or download) must be read.
    [Theory]
    [InlineData(new string[0], "package", "package")]
    [InlineData(new[] { "appres/texts/a.txt" }, "package", "download")]
    [InlineData(new[] { "AppRes/Texts/a.txt" }, "package", "package")]
    [InlineData(new[] { "Android", "appres/texts/a.txt" }, "download", "download")]
    [InlineData(new[] { "android" }, "package", "package")]
    public void Each_file_comes_from_the_download_location_only_when_listed_exactly(string[] listed, string manifestFrom, string bundleFrom)
    {
        // Both copies are written in each case, so the result depends on the list alone and not on
        // which file happens to exist.
        foreach (var downloaded in new[] { false, true })
        {
            // The two manifests differ so the test can tell which one was read.
            _world.WriteManifest(new Dictionary<string, string[]>
            {
                ["appres/texts/a.txt"] = downloaded ? new[] { "appres/texts/fromdownload.txt" } : new[] { "appres/texts/frompackage.txt" },
            }, downloaded);
            _world.WriteText("appres/texts/a.txt", "a", downloaded ? "download" : "package", downloaded);
        }

        // The list is matched in exact case against the lowered request: "AppRes/Texts/a.txt" is
        // asked for, so "appres/texts/a.txt" matches and the mixed-case entry does not. The
        // manifest is looked up as "Android", so "android" has no effect.
        _world.ListAsDownloaded(listed);

        var text = AssetbundleLoader.LoadRes<TextAsset>("AppRes/Texts/a.txt");

        Assert.Equal(bundleFrom, text!.Text);
        // The dependency named here is never written as a file. Its name in the log is enough to
        // tell which manifest was read.
        Assert.Contains("Load dependency: appres/texts/from" + manifestFrom + ".txt", _world.Lines);
        Assert.Contains("assetbundleFile:" + (manifestFrom == "download" ? _world.DataDirectory + "/bundle/Android" : _world.PackageArea + "/Android/Android"), _world.Lines);
    }

    [Fact]
    public void An_entry_template_is_found_by_its_file_name_and_logged_on_the_way()
    {
        _world.WriteManifest(new Dictionary<string, string[]> { ["appres/entry/gameentry.prefab"] = Array.Empty<string>() });
        _world.WriteBundle("appres/entry/gameentry.prefab", false, BundleEntry.ForTemplate("GameEntry", BundleWorld.Template("GameEntry")));

        // The file is found under the lowered path, while the object name comes from the request
        // without its folder and extension: "GameEntry".
        var template = AssetbundleLoader.LoadRes<ObjectTemplate>("AppRes/Entry/GameEntry.prefab");

        Assert.Equal("GameEntry", template!.Name);
        Assert.True(_world.Runtime.Bundles.HasContentKey);
        // The whole log is compared in order, so an added, reworded or moved log line fails this
        // test. The first five lines belong to the manifest, which is read before the resource
        // itself.
        Assert.Equal(
            new[]
            {
                "RootPath:" + AssetbundleLoader.ROOT_PATH,
                "manifestInfo:Android",
                "assetbundleFile:" + AssetbundleLoader.ROOT_PATH + "/Android",
                "jar:file://" + _world.PackageArea + "!/assets",
                "Load Manifest Finished",
                "Load Res: AppRes/Entry/GameEntry.prefab",
                "bundlePath:" + AssetbundleLoader.ROOT_PATH + "/appres/entry/gameentry.prefab",
            },
            _world.Lines);
    }

    [Fact]
    public void Only_the_last_extension_is_dropped_and_a_path_without_one_is_an_error_after_caching()
    {
        _world.WriteManifest(new Dictionary<string, string[]>());
        _world.WriteText("appres/hybrid/gamehot.dll.bytes", "GameHot.dll", "code");
        _world.WriteText("appres/noextension", "noextension", "x");

        // Dropping only ".bytes" leaves "GameHot.dll", which is the object's name in the bundle.
        Assert.Equal("code", AssetbundleLoader.LoadRes<TextAsset>("appres/hybrid/GameHot.dll.bytes")!.Text);
        // The object exists but is a text, so asking for it as a sprite gives null and not an
        // exception.
        Assert.Null(AssetbundleLoader.LoadRes<Sprite>("appres/hybrid/GameHot.dll.bytes"));
        Assert.Throws<ArgumentException>(() => AssetbundleLoader.LoadRes<TextAsset>("appres/noextension"));
        // The bundle was opened and cached before the missing extension was noticed, so it stays
        // open after the exception.
        Assert.True(ResourceBundle.IsOpenBundle(AssetbundleLoader._assetbundleDic["appres/noextension"]));
    }

    [Fact]
    public void Letter_cases_share_one_cache_entry_and_a_closed_bundle_is_opened_again()
    {
        _world.WriteManifest(new Dictionary<string, string[]>());
        _world.WriteText("appres/texts/a.txt", "a", "one");

        var first = AssetbundleLoader.LoadAssetBundleDependcy("AppRes/Texts/A.txt");
        var second = AssetbundleLoader.LoadAssetBundleDependcy("appres/texts/a.TXT");
        Assert.Same(first, second);
        // A "bundlePath:" line is logged when a bundle is opened, so a single one shows that the
        // second call was served from the cache.
        Assert.Single(_world.Lines, l => l.StartsWith("bundlePath:", StringComparison.Ordinal));

        // The closed bundle is still in the cache, so the loader has to check that an entry is
        // open before it returns it.
        first!.Close();
        var third = AssetbundleLoader.LoadAssetBundleDependcy("appres/texts/a.txt");
        Assert.NotSame(first, third);
        Assert.True(ResourceBundle.IsOpenBundle(third));
    }

    [Fact]
    public void A_listed_bundle_missing_from_the_download_location_yields_nothing_and_is_retried()
    {
        _world.WriteManifest(new Dictionary<string, string[]>());
        _world.WriteText("appres/texts/a.txt", "a", "package");
        _world.ListAsDownloaded("appres/texts/a.txt");

        // The package copy exists but is not used as a fallback: once a path is listed, only the
        // download location counts.
        Assert.Null(AssetbundleLoader.LoadRes<TextAsset>("appres/texts/a.txt"));
        Assert.True(AssetbundleLoader._assetbundleDic.ContainsKey("appres/texts/a.txt"));
        // The failure leaves a null under the key. That null must not count as a cached result, or
        // the file written below would never be found.
        Assert.Null(AssetbundleLoader._assetbundleDic["appres/texts/a.txt"]);

        _world.WriteText("appres/texts/a.txt", "a", "downloaded", downloaded: true);
        Assert.Equal("downloaded", AssetbundleLoader.LoadRes<TextAsset>("appres/texts/a.txt")!.Text);
    }

    [Fact]
    public void A_shared_dependency_opens_once_but_is_walked_on_each_path()
    {
        // The dependencies form a diamond: "a" needs "b" and "c", and both need "d".
        _world.WriteManifest(new Dictionary<string, string[]>
        {
            ["a.prefab"] = new[] { "b.prefab", "c.prefab" },
            ["b.prefab"] = new[] { "d.png" },
            ["c.prefab"] = new[] { "d.png" },
        });
        foreach (var name in new[] { "a.prefab", "b.prefab", "c.prefab" })
        {
            _world.WriteBundle(name, false, BundleEntry.ForTemplate(name[..1], BundleWorld.Template(name[..1])));
        }

        // A dependency is only opened, and no object is taken from it, so a text inside a ".png"
        // bundle does no harm.
        _world.WriteText("d.png", "d", "not really a sprite");

        Assert.NotNull(AssetbundleLoader.LoadRes<ObjectTemplate>("a.prefab"));
        // The walk goes depth first, finishing "b" and its "d.png" before it turns to "c". The
        // shared bundle is named twice here but opened once, as the next assertion shows.
        Assert.Equal(
            new[] { "b.prefab", "d.png", "c.prefab", "d.png" },
            _world.Lines.Where(l => l.StartsWith("Load dependency: ", StringComparison.Ordinal)).Select(l => l["Load dependency: ".Length..]));
        Assert.Single(_world.Lines, l => l.EndsWith("/d.png", StringComparison.Ordinal) && l.StartsWith("bundlePath:", StringComparison.Ordinal));
        Assert.Equal(new[] { "a.prefab", "b.prefab", "c.prefab", "d.png" }, AssetbundleLoader._assetbundleDic.Keys.Order());
    }

    [Fact]
    public void A_missing_dependency_does_not_stop_the_request()
    {
        _world.WriteManifest(new Dictionary<string, string[]> { ["a.txt"] = new[] { "gone.txt" } });
        _world.WriteText("a.txt", "a", "still here");

        Assert.Equal("still here", AssetbundleLoader.LoadRes<TextAsset>("a.txt")!.Text);
        // The missing dependency is cached as null, in the same way as a missing bundle that was
        // asked for directly.
        Assert.Null(AssetbundleLoader._assetbundleDic["gone.txt"]);
    }

    [Fact]
    public void A_dependency_cycle_ends_the_walk_with_an_error_line()
    {
        // The chain returns to its start as "A.txt", so the cycle is found only if names are
        // compared without regard to letter case.
        _world.WriteManifest(new Dictionary<string, string[]>
        {
            ["a.txt"] = new[] { "b.txt" },
            ["b.txt"] = new[] { "c.txt" },
            ["c.txt"] = new[] { "A.txt" },
        });
        foreach (var name in new[] { "a", "b", "c" })
        {
            _world.WriteText(name + ".txt", name, name);
        }

        Assert.Equal("a", AssetbundleLoader.LoadRes<TextAsset>("a.txt")!.Text);
        var error = Assert.Single(_world.Errors);
        Assert.Contains("cycle", error);
        // The three bundles stay cached under one key each; the upper-case name adds no fourth.
        Assert.Equal(3, AssetbundleLoader._assetbundleDic.Count);
    }

    [Fact]
    public void A_failed_manifest_read_is_tried_again_with_the_key_handed_over_again()
    {
        // Only the text bundle exists at first, so the load fails at the manifest.
        _world.WriteText("a.txt", "a", "text");

        Assert.Null(AssetbundleLoader.LoadRes<TextAsset>("a.txt"));
        Assert.False(AssetbundleLoader.HasManifest);
        Assert.DoesNotContain("Load Manifest Finished", _world.Lines);

        // The bundle system is reset between the two tries, so the second cannot lean on what the
        // first set up there. The bundles are enciphered, so the loader must supply the content
        // key once more.
        _world.Runtime.Bundles.Reset();
        _world.WriteManifest(new Dictionary<string, string[]>());
        Assert.Equal("text", AssetbundleLoader.LoadRes<TextAsset>("a.txt")!.Text);
        Assert.True(AssetbundleLoader.HasManifest);
    }

    [Fact]
    public void A_manifest_bundle_without_a_manifest_yields_nothing()
    {
        // This bundle opens normally but holds a text instead of a manifest. The finished line is
        // still logged, and the load ends before it reaches the resource.
        _world.WriteText("Android", "NotAManifest", "x");
        _world.WriteText("a.txt", "a", "text");

        Assert.Null(AssetbundleLoader.LoadRes<TextAsset>("a.txt"));
        Assert.Contains("Load Manifest Finished", _world.Lines);
        Assert.DoesNotContain(_world.Lines, l => l.StartsWith("Load Res: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd.txt")]
    [InlineData("appres\\..\\x.txt")]
    public void A_path_that_leaves_the_root_is_refused(string path)
    {
        // A readable manifest is in place, so the refusal cannot be confused with a failed
        // manifest read, which gives null and no exception.
        _world.WriteManifest(new Dictionary<string, string[]>());

        Assert.Throws<UnsafePathException>(() => AssetbundleLoader.LoadRes<TextAsset>(path));
    }
}
