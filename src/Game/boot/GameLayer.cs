using AssetBundleFramework;
using Engine;
using Match.Hot;
using SDK;

/// <summary>
/// The one place that knows every static of the game layer (this assembly and the native bridge). The game's
/// classes keep fixed static names (<c>VersionMgr.instance</c>, <c>SdkMgr.Instance</c>, <c>GameDefine.*</c>), so
/// their state lives for the process; a host that starts the game layer again in the same process (a second
/// runtime, a test) calls <see cref="Reset"/> first and gets what a new process would have.
/// </summary>
public static class GameLayer
{
    /// <summary>
    /// Puts every static of the game layer back to its initial value and points the paths that derive from the
    /// runtime at <paramref name="runtime"/>; also closes the runtime's bundles and forgets its atlases and
    /// metadata images, which the game layer's caches refer to. Main thread, with no game code running.
    /// </summary>
    /// <remarks>
    /// Kept on purpose (process-wide, never changed after start): <c>BuildSettings</c>'s empty settings,
    /// <c>TimeUtil</c>'s system clock and <c>HotDllMgr</c>'s fixed module-name lists. A test checks by reflection
    /// that every other static field of the game layer is restored here.
    /// </remarks>
    public static void Reset(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);

        // Settings and switches.
        GameDefine.ResetStatics();
        VersionConfig.ResetStatics();
        BuildSettings.Reset();
        Debug.EnableLog = false;

        // Managers behind fixed static names.
        Launcher.instance = null;
        VersionMgr.instance = null;
        VersionMgr_Async.ResetStatics();
        UpdateProgress.observer = null;
        LogoutTools.ResetStatics();
        SdkMgr.Reset();

        // Code, downloads and bundles.
        HotDllMgr.ResetStatics();
        DownloadStorage.ResetStatics();
        runtime.Bundles.Reset();
        runtime.Atlases.Reset();
        runtime.MetadataImages.Reset();
        DownloadConfig.ResetStatics(runtime);
        AssetbundleLoader.ResetStatics(runtime);
        AssetbundleLoader_Async.ResetStatics(runtime);
    }
}
