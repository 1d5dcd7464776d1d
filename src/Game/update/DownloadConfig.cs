using Engine;

namespace AssetBundleFramework;

/// <summary>Where the resource update keeps the files it downloads: the writable data directory + "/bundle".</summary>
public static class DownloadConfig
{
    public static string downLoadPath = string.Empty;

    static DownloadConfig()
    {
        if (EngineRuntime.HasCurrent)
        {
            ResetStatics(EngineRuntime.Current);
        }
    }

    /// <summary>Points the download location at <paramref name="runtime"/>'s data directory; see <see cref="GameLayer.Reset"/>.</summary>
    internal static void ResetStatics(EngineRuntime runtime) => downLoadPath = runtime.App.DataDirectory + "/bundle";
}
