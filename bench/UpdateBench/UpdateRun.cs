/*
 * Boots enough of the client for one update, ticks it until the download ends and returns the time
 * taken. Once registers the settings and native side, builds the SDK and launcher objects by hand,
 * then starts VersionMgr, whose callbacks set the flags that the frame loop waits for.
 * Launcher.instance and other static state are shared by the process, so runs must follow one
 * another and not overlap. A time is returned only if the written version list has the expected
 * length.
 */
using System.Diagnostics;
using AssetBundleFramework;
using Desktop.NativeSide;
using Engine;
using Engine.Scene;
using Formats.Settings;
using SDK;

namespace UpdateBench;

/// <summary>
/// One client boot on a fresh data directory, headless: the version check and the downloads through the real
/// VersionMgr chain, timed from the version request to downLoadEvent.
/// </summary>
internal static class UpdateRun
{
    public static TimeSpan Once(BenchContent content, PackageSettings settings, string dataDirectory, int expectedFiles)
    {
        using var runtime = new EngineRuntime(new EngineOptions { PackageArea = content.PackageArea, DataDirectory = dataDirectory });
        GameLayer.Reset(runtime);
        runtime.SetService(settings);
        var machineId = Path.Combine(content.Root, "machine-id");
        GameInteractHelper.Register(runtime, new AutoPlayerPrompts(), settings, options: NativeSideOptions.FromSettings(settings) with { MachineIdFiles = new[] { machineId } });
        new SceneObject(runtime, SdkMono.androidListenName).AddComponent<SdkMono>();
        SdkMgr.Instance.Init();
        var host = new SceneObject(runtime, "Launcher");
        // Deactivated before Launcher is added; the loading screen, addresses and static instance
        // that the update uses are then assigned by hand.
        host.SetActive(false);
        var launcher = host.AddComponent<Launcher>();
        launcher._Loading = ProgressOnlyLoadingScreen(host);
        launcher.netUrl = new NetUrl();
        launcher.netUrl.Init();
        Launcher.instance = launcher;

        var done = false;
        var stalled = false;
        // Started after the set-up, so building the runtime and its objects is not counted.
        var watch = Stopwatch.StartNew();
        var manager = new VersionMgr();
        manager.StartCheckVersion(update =>
        {
            if (update)
            {
                manager.DownLoadFiles(launcher._Loading.SetLoading, () => done = true);
            }
            else
            {
                // Without an update done would stay false, so this flag ends the wait at once
                // instead of at the five-minute limit.
                stalled = true;
            }
        });
        // False means a frame or time limit was hit. A stalled check also returns true, which is
        // why done is tested separately below.
        var finished = runtime.RunUntil(() => done || stalled, maxFrames: 1_000_000, timeout: TimeSpan.FromMinutes(5));
        watch.Stop();
        if (!finished || !done)
        {
            throw new InvalidOperationException("The update did not reach downLoadEvent.\n" + string.Join("\n", runtime.Capture.Messages.TakeLast(20)));
        }

        // The first line is the version header, so 1000 files make 1001 lines.
        var listed = File.ReadAllLines(Path.Combine(DownloadConfig.downLoadPath, "version.txt")).Length - 1;
        if (listed != expectedFiles)
        {
            throw new InvalidOperationException($"The downloaded version file lists {listed} files, not {expectedFiles}.");
        }

        GameLayer.Reset(runtime);
        return watch.Elapsed;
    }

    /// <summary>A loading screen holding only the widgets the progress goes to (the launch scene is not opened here).</summary>
    private static Loading ProgressOnlyLoadingScreen(SceneObject host)
    {
        var loading = host.AddComponent<Loading>();
        var bar = new SceneObject(host.Runtime, "bar_root", host);
        // The fields are not public, hence reflection. A field renamed in Loading still compiles
        // here but fails at run time, as GetField then returns null.
        void Bind(string field, object value) =>
            typeof(Loading).GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(loading, value);
        Bind("bar_root", bar);
        Bind("lbl_Loading", new SceneObject(host.Runtime, "lbl_Loading", bar).AddComponent<Engine.UI.TextLabel>());
        Bind("slider_Progress", new SceneObject(host.Runtime, "slider_Progress", bar).AddComponent<Engine.UI.Image>());
        return loading;
    }
}
