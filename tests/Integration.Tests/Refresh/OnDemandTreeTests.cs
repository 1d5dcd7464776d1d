/*
 * Fills a folder with small made-up bundles and checks the tree that OnDemandTree writes from it
 * into the content folder of a running server. The folder is filled afresh before each test, and
 * RefreshWorld supplies the server, the engine and the path where the tree must land. One test
 * goes on to download a file through the game layer, which shows that the written list and files
 * fit what the game reads. The others check refusals, and that a failed write leaves an earlier
 * tree alone.
 */
using Engine;
using Publisher.Publishing;

namespace Integration.Tests.Refresh;

[Collection(GameLayerCollection.Name)]
public sealed class OnDemandTreeTests : IAsyncLifetime
{
    private RefreshWorld _w = null!;
    private string _bundles = null!;

    public async Task InitializeAsync()
    {
        _w = await RefreshWorld.StartAsync();
        _bundles = Path.Combine(_w.Server.Root, "built");
        Put("Android", "manifest");
        Put("appres/ui/shop.png", "shop");
        Put("appres/common/frame.png", "frame");
        Put("appres/entry/gameentry.prefab", "entry");
        Put("Version.txt", "version,1.0.3\n");
        Put(".appres.tmp", "half written");
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which the failed-run test
    /// uses to change a bundle.
    /// </summary>
    private void Put(string name, string content)
    {
        var file = Path.Combine(_bundles, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
    }

    [Fact]
    public void The_tree_holds_the_chosen_bundles_with_their_dependencies_and_the_game_refreshes_from_it()
    {
        var tree = new OnDemandTree(_bundles, "1.0.3")
        {
            Include = name => name.StartsWith("appres/ui/", StringComparison.Ordinal),
            Dependencies = name => name == "appres/ui/shop.png" ? new[] { "appres/common/frame.png" } : Array.Empty<string>(),
        };

        var folder = tree.Write(_w.Server.Content);

        Assert.Equal(_w.AsyncTree, folder);
        // The exact text also proves what is left out: the entry prefab, Version.txt and the dot
        // file. The order is ordinal, so "Android" sorts before "appres", and frame.png is there
        // only as shop.png's dependency.
        Assert.Equal(
            $"version,1.0.3\nAndroid,{RefreshWorld.Md5("manifest")}\nappres/common/frame.png,{RefreshWorld.Md5("frame")}\nappres/ui/shop.png,{RefreshWorld.Md5("shop")}\n",
            File.ReadAllText(Path.Combine(folder, OnDemandTree.ListName)));
        Assert.False(File.Exists(Path.Combine(folder, "appres/entry/gameentry.prefab")));
        // Looks only at the top level of the content folder, for dot-named leftovers beside the
        // tree.
        Assert.Empty(Directory.GetFileSystemEntries(_w.Server.Content, ".*"));

        var task = _w.Start(() => RefreshWorld.Mgr.MakeSureLocalLatest("appres/ui/shop.png"));
        _w.Finish(task);
        Assert.Equal("shop", File.ReadAllText(_w.LocalFile("appres/ui/shop.png")));
        Assert.Equal(tree.Files["appres/ui/shop.png"], EngineRuntime.Current.Preferences.GetString("appres/ui/shop.png"));
    }

    [Fact]
    public void A_failed_run_leaves_the_published_tree_as_it_was()
    {
        new OnDemandTree(_bundles, "1.0.3").Write(_w.Server.Content);
        var before = File.ReadAllText(Path.Combine(_w.AsyncTree, OnDemandTree.ListName));
        File.Delete(Path.Combine(_bundles, "Android"));
        // The changed text would show up in the published tree if the failing run had replaced
        // files before it stopped.
        Put("appres/ui/shop.png", "shop v2");

        var error = Assert.Throws<InvalidDataException>(() => new OnDemandTree(_bundles, "1.0.3").Write(_w.Server.Content));

        Assert.Contains("\"Android\"", error.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllText(Path.Combine(_w.AsyncTree, OnDemandTree.ListName)));
        Assert.Equal("shop", File.ReadAllText(Path.Combine(_w.AsyncTree, "appres/ui/shop.png")));
    }

    [Fact]
    public void A_missing_dependency_and_a_bad_version_are_refused()
    {
        var tree = new OnDemandTree(_bundles, "1.0.3") { Dependencies = _ => new[] { "appres/gone" } };
        Assert.Contains("appres/gone", Assert.Throws<InvalidDataException>(() => tree.Write(_w.Server.Content)).Message, StringComparison.Ordinal);
        // The version is refused by the constructor, before Write is called.
        Assert.Throws<ArgumentException>(() => new OnDemandTree(_bundles, "1.0.3\r"));
    }
}
