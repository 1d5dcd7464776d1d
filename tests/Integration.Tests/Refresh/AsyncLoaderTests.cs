/*
 * Drives the awaitable bundle loaders and the pre-download against a RefreshWorld, which offers a
 * package folder, a local download location and a server. A test ships bundles into the package or
 * publishes them on the server, starts a load on the main thread and runs frames until it has
 * ended. Results are judged by the returned objects, the server's request counts and the captured
 * log lines. The synchronous and awaitable loaders share one static bundle cache, so what one has
 * opened, or failed to open, shapes what the other returns.
 */
using AssetBundleFramework;
using Engine.Assets;
using Engine.Bundles;
using Engine.Scene;
using Formats.Bundles;

namespace Integration.Tests.Refresh;

[Collection(GameLayerCollection.Name)]
public sealed class AsyncLoaderTests : IAsyncLifetime
{
    private RefreshWorld _w = null!;

    public async Task InitializeAsync() => _w = await RefreshWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    /// <summary>Starts <paramref name="call"/> from the main thread and runs frames until it has ended.</summary>
    private T? Run<T>(Func<Task<T>> call) => RunTask(call).Result;

    /// <summary>
    /// Returns the ended task instead of its result, so that a test can await it and see the
    /// exception itself; reading Result, as Run does, would wrap it in an AggregateException.
    /// </summary>
    private Task<T> RunTask<T>(Func<Task<T>> call)
    {
        var task = _w.Start(call);
        _w.Finish(task);
        return task;
    }

    /// <summary>
    /// Puts the same manifest in both places: the synchronous loader reads the package copy, the
    /// awaitable one downloads its own. Both then agree on the dependencies.
    /// </summary>
    private void Manifest(Dictionary<string, string[]> dependencies)
    {
        _w.ShipBundle(BundleManifest.DefaultBundleName, RefreshWorld.ManifestBundle(dependencies));
        _w.PublishBundle(BundleManifest.DefaultBundleName, RefreshWorld.ManifestBundle(dependencies));
    }

    [Fact]
    public void A_bundle_the_synchronous_loader_opened_serves_awaitable_loads_even_when_a_newer_copy_is_on_demand()
    {
        Manifest(new() { ["appres/a.txt"] = Array.Empty<string>() });
        _w.ShipBundle("appres/a.txt", RefreshWorld.TextBundle("appres/a.txt", "package copy"));
        _w.PublishBundle("appres/a.txt", RefreshWorld.TextBundle("appres/a.txt", "on-demand copy"));

        var sync = SimpleLoader.Load<TextAsset>("appres/a.txt");
        // The mixed-case path must reach the cache entry made by the lower-case one above. The
        // published copy has a different text, so using it would show.
        var awaited = Run(() => SimpleLoader.Load_Async<TextAsset>("AppRes/A.txt"));

        Assert.Equal("package copy", sync?.Text);
        Assert.Same(sync, awaited);
        Assert.Equal(0, _w.Requests("appres/a.txt"));
    }

    [Fact]
    public void A_bundle_the_synchronous_loader_failed_to_open_gives_awaitable_loads_nothing_while_synchronous_loads_try_again()
    {
        Manifest(new() { ["appres/b.txt"] = Array.Empty<string>() });
        _w.PublishBundle("appres/b.txt", RefreshWorld.TextBundle("appres/b.txt", "on demand"));
        Assert.Null(SimpleLoader.Load<TextAsset>("appres/b.txt"));

        // The failed open is remembered for awaitable loads. The bundle is published, so without
        // that memory this load would download it and the request count would be 1.
        Assert.Null(Run(() => SimpleLoader.Load_Async<TextAsset>("appres/b.txt")));
        Assert.Equal(0, _w.Requests("appres/b.txt"));
        Assert.Contains("加载失败 TextAsset 路径: appres/b.txt.文件不存在", _w.Errors);

        // For a synchronous load the remembered failure is not final: it opens the file as soon as
        // the package has it.
        _w.ShipBundle("appres/b.txt", RefreshWorld.TextBundle("appres/b.txt", "shipped later"));
        Assert.Equal("shipped later", SimpleLoader.Load<TextAsset>("appres/b.txt")?.Text);
    }

    [Fact]
    public void An_awaitable_load_fetches_dependencies_first_from_the_on_demand_location_and_the_synchronous_loader_shares_them()
    {
        Manifest(new() { ["appres/ui/shop.prefab"] = new[] { "appres/common/frame.txt" } });
        _w.PublishBundle("appres/common/frame.txt", RefreshWorld.TextBundle("appres/common/frame.txt", "frame"));
        _w.PublishBundle(
            "appres/ui/shop.prefab",
            BundleWriter.Write("appres/ui/shop.prefab", new[] { BundleEntry.ForTemplate("Shop", TemplateJson.ParseTemplate("""{"name":"Shop"}""", "Shop")) }, RefreshWorld.Key));
        var parent = new SceneObject(_w.Runtime, "Canvas");

        // The path comes in mixed case and without an extension; the loader turns it into
        // appres/ui/shop.prefab.
        var shop = Run(() => SimpleLoader.InstantiateGameObject_Async("AppRes/UI/Shop", parent));

        Assert.NotNull(shop);
        Assert.Same(parent, shop!.Parent);
        var opened = _w.Lines.Where(l => l.StartsWith("QVZ：开始下载：", StringComparison.Ordinal)).ToArray();
        // The order matters: the manifest names the dependencies, and each of them must be in
        // place before the bundle that needs it.
        Assert.Equal(new[] { "QVZ：开始下载：Android", "QVZ：开始下载：appres/common/frame.txt", "QVZ：开始下载：appres/ui/shop.prefab" }, opened);
        Assert.Contains("Load dependency: appres/common/frame.txt", _w.Lines);
        // The synchronous loader can only have this text from the shared cache, since the next
        // assertion rules out a copy in the package.
        Assert.Equal("frame", SimpleLoader.Load<TextAsset>("appres/common/frame.txt")?.Text);
        Assert.False(File.Exists(Path.Combine(_w.PackageRoot, "appres/common/frame.txt")));
    }

    [Fact]
    public async Task A_load_that_finds_its_bundle_downloading_waits_for_that_download_and_takes_what_the_cache_holds_then()
    {
        Manifest(new() { ["appres/d.txt"] = Array.Empty<string>() });
        _w.PublishBundle("appres/d.txt", RefreshWorld.TextBundle("appres/d.txt", "d"));
        using var hold = _w.Server.Server.Faults.Hold("/res/1.0.3_async/appres/d.txt");

        // Two loads at once: the second waits and gets the bundle the first opened.
        var first = _w.Start(() => AssetbundleLoader_Async.LoadAssetBundleDependcy("appres/d.txt"));
        // The first download must have reached the server before the second load starts, otherwise
        // the second might not find it in progress.
        _w.Until(() => hold.Arrived == 1, because: "the download did not reach the server");
        var second = _w.Start(() => AssetbundleLoader_Async.LoadAssetBundleDependcy("appres/d.txt"));
        _w.Runtime.RunFrames(20, RefreshWorld.Step);
        Assert.False(second.IsCompleted);

        hold.Release();
        _w.Finish(Task.WhenAll(first, second));
        Assert.NotNull(await first);
        // The same instance and a single request together show that the second load neither
        // downloaded nor opened the bundle again.
        Assert.Same(await first, await second);
        Assert.Equal(1, _w.Requests("appres/d.txt"));
    }

    [Fact]
    public async Task A_load_waiting_on_a_pre_download_opens_the_file_itself_once_that_download_has_ended()
    {
        Manifest(new() { ["appres/e.prefab"] = Array.Empty<string>() });
        _w.PublishBundle("appres/e.prefab", RefreshWorld.TextBundle("appres/e.prefab", "e"));
        using var hold = _w.Server.Server.Faults.Hold("/res/1.0.3_async/appres/e.prefab");
        _w.Runtime.Bundles.SetContentKey(RefreshWorld.Key);

        // AppRes/E becomes appres/e.prefab, the name the load below asks for, so the two meet on
        // one download.
        var pre = _w.Start(() => AssetbundleLoader_Async.PreDownloadPrefabRes(new List<string> { "AppRes/E" }));
        _w.Until(() => hold.Arrived == 1, because: "the pre-download did not reach the server");
        var waiting = _w.Start(() => AssetbundleLoader_Async.LoadAssetBundleDependcy("appres/e.prefab"));
        _w.Runtime.RunFrames(20, RefreshWorld.Step);
        Assert.False(waiting.IsCompleted);

        // The walk's open finds nothing cached after the wait; the load's own open that follows opens the fresh file.
        hold.Release();
        _w.Finish(Task.WhenAll(pre, waiting));
        Assert.Equal("appres/e.prefab", (await waiting)?.Name);
        // The pre-download only stores the file, so the load has to open it, but it needs no
        // request of its own.
        Assert.Equal(1, _w.Requests("appres/e.prefab"));
    }

    [Fact]
    public void A_pre_download_refreshes_every_dependency_one_at_a_time_then_the_template_and_opens_nothing()
    {
        // Dependencies are walked depth first. The panel needs frame.png and button.prefab, and
        // the button needs font.ttf, which gives the order frame, font, button, panel after the
        // manifest itself.
        Manifest(new()
        {
            ["ui/shoppanel.prefab"] = new[] { "appres/common/frame.png", "appres/ui/button.prefab" },
            ["appres/ui/button.prefab"] = new[] { "appres/common/font.ttf" },
        });
        foreach (var name in new[] { "appres/common/frame.png", "appres/common/font.ttf", "appres/ui/button.prefab", "ui/shoppanel.prefab" })
        {
            _w.PublishBundle(name, RefreshWorld.TextBundle(name, name));
        }

        // The key is handed over by the first load of the boot; a pre-download does not do it itself.
        _w.Runtime.Bundles.SetContentKey(RefreshWorld.Key);
        var overlap = false;
        var task = _w.Start(() => AssetbundleLoader_Async.PreDownloadPrefabRes(new List<string> { "UI/ShopPanel" }));
        // The callback looks at the download list as frames pass, so a moment with two paths in
        // flight is noticed even if it is over by the end.
        _w.Finish(task, () => overlap |= RefreshWorld.Mgr.DownLoadingList.Count > 1);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.False(overlap);
        Assert.Equal(
            new[] { "Android", "appres/common/frame.png", "appres/common/font.ttf", "appres/ui/button.prefab", "ui/shoppanel.prefab" },
            _w.Lines.Where(l => l.StartsWith("下载成功：", StringComparison.Ordinal)).Select(l => l["下载成功：".Length..]));
        Assert.Contains("QVZ：预加载：ui/shoppanel.prefab", _w.Lines);
        Assert.Empty(AssetbundleLoader._assetbundleDic);
        // The manifest had to be read to find the dependencies, yet it is not left open either.
        Assert.Empty(_w.Runtime.Bundles.OpenBundles);
    }

    [Fact]
    public async Task Without_an_on_demand_manifest_loads_give_nothing_pre_downloads_fail_and_a_later_load_tries_again()
    {
        _w.PublishBundle("appres/f.txt", RefreshWorld.TextBundle("appres/f.txt", "f"));

        Assert.Null(Run(() => SimpleLoader.Load_Async<TextAsset>("appres/f.txt")));
        Assert.DoesNotContain("Load Manifest Finished", _w.Lines);
        // The bundle is published, but without a manifest the load ends before asking the server
        // for it.
        Assert.Equal(0, _w.Requests("appres/f.txt"));

        // Two paths, so that the missing log line for appres/f.prefab shows the failure ending the
        // whole run and not just the first path.
        var pre = _w.Start(() => AssetbundleLoader_Async.PreDownloadPrefabRes(new List<string> { "appres/g", "appres/f" }));
        _w.Finish(pre);
        await Assert.ThrowsAsync<InvalidOperationException>(() => pre);
        Assert.DoesNotContain("QVZ：预加载：appres/f.prefab", _w.Lines);

        // The list is already in memory, so a manifest published now is found only after a fresh read.
        _w.PublishBundle(BundleManifest.DefaultBundleName, RefreshWorld.ManifestBundle(new Dictionary<string, string[]> { ["appres/f.txt"] = Array.Empty<string>() }));
        _w.Finish(_w.Start(RefreshWorld.Mgr.GetAllCDNItems));
        _w.Runtime.Bundles.Reset();
        Assert.Equal("f", Run(() => SimpleLoader.Load_Async<TextAsset>("appres/f.txt"))?.Text);
        Assert.Contains("Load Manifest Finished", _w.Lines);
    }

    [Fact]
    public async Task A_bundle_that_cannot_be_opened_is_logged_and_a_path_without_extension_or_leaving_the_location_fails()
    {
        Manifest(new() { ["appres/h.txt"] = Array.Empty<string>() });
        _w.PublishBundle("appres/h.txt", System.Text.Encoding.UTF8.GetBytes("not a bundle"));
        _w.PublishBundle("appres/noext", RefreshWorld.TextBundle("appres/noext.txt", "no extension"));

        Assert.Null(Run(() => AssetbundleLoader_Async.LoadRes<TextAsset>("appres/h.txt")));
        Assert.Contains("从路径加载 AssetBundle 失败: " + _w.LocalFile("appres/h.txt"), _w.Errors);
        // A file that is no bundle leaves no cache entry, unlike the bundle below, which opens.
        Assert.False(AssetbundleLoader._assetbundleDic.ContainsKey("appres/h.txt"));

        // The bundle downloads, opens and stays cached; the exception comes from the path having
        // no extension, not from the bundle.
        await Assert.ThrowsAsync<ArgumentException>(() => RunTask(() => AssetbundleLoader_Async.LoadRes<TextAsset>("appres/noext")));
        Assert.NotNull(AssetbundleLoader._assetbundleDic["appres/noext"]);
        await Assert.ThrowsAsync<Formats.Storage.UnsafePathException>(() => RunTask(() => SimpleLoader.Load_Async<TextAsset>("../outside.txt")));
    }

    [Theory]
    [InlineData(true, "cannot be opened (")]
    [InlineData(false, "was recorded as downloaded but is missing")]
    public void A_stored_copy_damaged_or_deleted_on_the_disk_is_fetched_again_although_its_recorded_digest_is_current(bool damaged, string warning)
    {
        Manifest(new() { ["appres/d.txt"] = Array.Empty<string>() });
        _w.PublishBundle("appres/d.txt", RefreshWorld.TextBundle("appres/d.txt", "d"));
        // The first load stores the file and records its digest, which the second half of the test
        // relies on.
        Assert.Equal("d", Run(() => SimpleLoader.Load_Async<TextAsset>("appres/d.txt"))?.Text);

        // Another process: the cache is empty, the copy on the disk has a flipped byte or is gone.
        AssetbundleLoader.ResetStatics(_w.Runtime);
        // Only the loaders' static state is cleared. The recorded digest stays, so comparing
        // digests alone would still call the stored file current.
        AssetbundleLoader_Async.ResetStatics(_w.Runtime);
        var local = _w.LocalFile("appres/d.txt");
        if (damaged)
        {
            var bytes = File.ReadAllBytes(local);
            // Flipping one bit keeps the length, so only looking at the content can reveal the
            // damage.
            bytes[bytes.Length / 2] ^= 0x01;
            File.WriteAllBytes(local, bytes);
        }
        else
        {
            File.Delete(local);
        }

        Assert.Equal("d", Run(() => SimpleLoader.Load_Async<TextAsset>("appres/d.txt"))?.Text);
        // One request comes from the first load and one from the repair after the copy was found
        // unusable.
        Assert.Equal(2, _w.Requests("appres/d.txt"));
        Assert.Contains(_w.Runtime.Capture.MessagesAt(Engine.Log.LogLevel.Warning), m => m.StartsWith($"The bundle {local} ", StringComparison.Ordinal) && m.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unlisted_bundle_already_in_place_loads_and_a_dependency_cycle_is_cut_with_an_error_line()
    {
        // Walking from x reaches y, whose dependency x is already on the way. That edge back is
        // reported and not followed, so the walk ends and both bundles still load.
        Manifest(new() { ["appres/x.txt"] = new[] { "appres/y.txt" }, ["appres/y.txt"] = new[] { "appres/x.txt" } });
        _w.PublishBundle("appres/x.txt", RefreshWorld.TextBundle("appres/x.txt", "x"));
        var local = _w.LocalFile("appres/y.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        // Written straight to the download location and left out of the version list. With no
        // digest to compare, the file is used as it is and no request is made.
        File.WriteAllBytes(local, RefreshWorld.TextBundle("appres/y.txt", "y, never listed"));

        Assert.Equal("x", Run(() => SimpleLoader.Load_Async<TextAsset>("appres/x.txt"))?.Text);
        Assert.Equal("y, never listed", Run(() => SimpleLoader.Load_Async<TextAsset>("appres/y.txt"))?.Text);
        Assert.Contains(_w.Errors, e => e.StartsWith("The bundle manifest has a dependency cycle: appres/y.txt depends on appres/x.txt", StringComparison.Ordinal));
        Assert.Equal(0, _w.Requests("appres/y.txt"));
    }

    [Fact]
    public void InstantiateGameObject_Async_appends_the_template_extension_even_to_a_path_that_has_one()
    {
        Manifest(new());
        Assert.Null(Run(() => SimpleLoader.InstantiateGameObject_Async("UI/Panel.prefab", null)));
        // The log shows the doubled extension, so callers have to pass template paths without one.
        Assert.Contains("Load Res: UI/Panel.prefab.prefab", _w.Lines);
        Assert.Contains("加载失败 ObjectTemplate 路径: UI/Panel.prefab.prefab.文件不存在", _w.Errors);
    }
}
