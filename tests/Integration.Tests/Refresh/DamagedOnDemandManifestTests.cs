/*
 * Loads a bundle once so that the manifest is stored and its digest recorded, then damages the
 * stored manifest and loads again as a restarted game would. The second load must succeed all the
 * same, at the price of a warning and one more request for the manifest.
 */
using AssetBundleFramework;
using Engine.Assets;
using Engine.Bundles;

namespace Integration.Tests.Refresh;

/// <summary>The on-demand manifest is a stored copy like any bundle: damaged on the disk, it is dropped and fetched again.</summary>
[Collection(GameLayerCollection.Name)]
public sealed class DamagedOnDemandManifestTests : IAsyncLifetime
{
    private RefreshWorld _w = null!;

    public async Task InitializeAsync() => _w = await RefreshWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    [Fact]
    public void A_damaged_stored_manifest_is_dropped_and_fetched_again_although_its_recorded_digest_is_current()
    {
        _w.PublishBundle(BundleManifest.DefaultBundleName, RefreshWorld.ManifestBundle(new Dictionary<string, string[]> { ["appres/d.txt"] = Array.Empty<string>() }));
        _w.PublishBundle("appres/d.txt", RefreshWorld.TextBundle("appres/d.txt", "d"));
        Assert.Equal("d", _w.Result(SimpleLoader.Load_Async<TextAsset>("appres/d.txt"))?.Text);

        // Another process: nothing cached, the stored manifest has a flipped byte.
        AssetbundleLoader.ResetStatics(_w.Runtime);
        // Without clearing the statics the second load would use the manifest already in memory
        // and never meet the damaged file.
        AssetbundleLoader_Async.ResetStatics(_w.Runtime);
        var local = _w.LocalFile(BundleManifest.DefaultBundleName);
        var bytes = File.ReadAllBytes(local);
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(local, bytes);

        Assert.Equal("d", _w.Result(SimpleLoader.Load_Async<TextAsset>("appres/d.txt"))?.Text);
        Assert.True(AssetbundleLoader_Async.HasManifest);
        // The first load accounts for one request, the replacement of the damaged copy for the
        // other.
        Assert.Equal(2, _w.Requests(BundleManifest.DefaultBundleName));
        Assert.Contains(_w.Runtime.Capture.MessagesAt(Engine.Log.LogLevel.Warning), m => m.StartsWith($"The bundle {local} cannot be opened (", StringComparison.Ordinal));
    }
}
