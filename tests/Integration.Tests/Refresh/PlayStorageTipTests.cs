using AssetBundleFramework;
using Engine.Native;
using Engine.Scene;
using SDK;

namespace Integration.Tests.Refresh;

/// <summary>
/// A file fetched during play that cannot be stored: the player is told with the storage tip (once for a run of
/// failures), and the engine log says which file and why.
/// </summary>
[Collection(GameLayerCollection.Name)]
public sealed class PlayStorageTipTests : IAsyncLifetime
{
    private RefreshWorld _w = null!;

    public async Task InitializeAsync() => _w = await RefreshWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    [Fact]
    public void A_file_that_cannot_be_stored_shows_the_storage_tip_once_and_logs_why()
    {
        var toasts = new ToastRecorder();
        NativeClassRegistry.Of(_w.Runtime).Register(SdkMgr.NativeHelperClassName, toasts);
        new SceneObject(_w.Runtime, "Receiver").AddComponent<SdkMono>();
        _w.Runtime.RunFrames(1);
        SdkMgr.Instance.Init();

        _w.Publish("a.txt", "a");
        _w.Publish("b.txt", "b");
        _w.WriteList($"version,1.0.3\na.txt,{RefreshWorld.Md5("a")}\nb.txt,{RefreshWorld.Md5("b")}\n");

        // A plain file where the download location's folder belongs: nothing can be stored below it.
        var location = AssetbundleLoader_Async.Download_Path_Async;
        Directory.CreateDirectory(Path.GetDirectoryName(location)!);
        File.WriteAllText(location, "in the way");

        foreach (var path in new[] { "a.txt", "b.txt" })
        {
            var task = _w.Start(() => RefreshWorld.Mgr.MakeSureLocalLatest(path));
            _w.Finish(task);
        }

        Assert.Equal(new[] { "存储空间不足，请清理后重试" }, toasts.Shown);
        Assert.Contains(_w.Errors, e => e.StartsWith("Storing " + location + "/a.txt failed, the folder cannot be written", StringComparison.Ordinal));
    }

    private sealed class ToastRecorder
    {
        public List<string> Shown { get; } = new();

        [NativeMethod] public void FinishCustomSplash()
        {
        }

        [NativeMethod("showToast")] public void ShowToast(string msg) => Shown.Add(msg);
    }
}
