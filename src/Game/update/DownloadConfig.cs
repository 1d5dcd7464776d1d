using Engine;

namespace AssetBundleFramework;

/// <summary>Where the resource update keeps the files it downloads: the writable data directory + "/bundle".</summary>
public static class DownloadConfig
{
    public static string downLoadPath = string.Empty;

    static DownloadConfig()
    {
        downLoadPath = EngineRuntime.Current.App.DataDirectory + "/bundle";
    }

    /// <summary>Points the download location at the current runtime's data directory again (a new runtime in tests).</summary>
    public static void Reset() => downLoadPath = EngineRuntime.Current.App.DataDirectory + "/bundle";
}
