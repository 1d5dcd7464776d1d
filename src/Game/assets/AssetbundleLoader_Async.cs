using Engine;

namespace AssetBundleFramework;

/// <summary>
/// The awaitable bundle loader for bundles fetched on demand after the boot. Its files live below
/// <see cref="Download_Path_Async"/> only; each one is refreshed against the on-demand list before it is opened.
/// </summary>
public class AssetbundleLoader_Async
{
    /// <summary>The asynchronous download location: the writable data directory + "/async".</summary>
    public static string Download_Path_Async;

    static AssetbundleLoader_Async()
    {
        Download_Path_Async = EngineRuntime.HasCurrent ? EngineRuntime.Current.App.DataDirectory + "/async" : string.Empty;
    }

    public AssetbundleLoader_Async()
    {
    }
}
