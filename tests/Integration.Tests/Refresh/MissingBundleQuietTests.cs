/*
 * Asks the synchronous and the awaitable loader for a bundle that neither the package nor the
 * server has, and expects null from both with no warning logged.
 */
using AssetBundleFramework;
using Engine.Assets;
using Engine.Bundles;

namespace Integration.Tests.Refresh;

/// <summary>A bundle that is nowhere is the loaders' plain "nothing": no warning, since nothing was dropped.</summary>
[Collection(GameLayerCollection.Name)]
public sealed class MissingBundleQuietTests : IAsyncLifetime
{
    private RefreshWorld _w = null!;

    public async Task InitializeAsync() => _w = await RefreshWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    [Fact]
    public void Both_loaders_answer_nothing_for_a_missing_bundle_without_a_warning()
    {
        // The manifest is present in both places, so the null results come from the missing bundle
        // and not from a missing manifest.
        var manifest = RefreshWorld.ManifestBundle(new Dictionary<string, string[]> { ["appres/a.txt"] = Array.Empty<string>() });
        _w.ShipBundle(BundleManifest.DefaultBundleName, manifest);
        _w.PublishBundle(BundleManifest.DefaultBundleName, manifest);

        Assert.Null(SimpleLoader.Load<TextAsset>("appres/missing.txt"));
        Assert.Null(_w.Result(SimpleLoader.Load_Async<TextAsset>("appres/missing.txt")));
        Assert.Empty(_w.Runtime.Capture.MessagesAt(Engine.Log.LogLevel.Warning));
    }
}
