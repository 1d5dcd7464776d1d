/*
 * Static fields outlive a test, so Reset assigns each one directly to keep one client's values
 * from reaching the next.
 */
using System.Reflection;
using AssetBundleFramework;

namespace Integration.Tests.Update;

/// <summary>Puts the statics the resource update reads or writes back to their initial values.</summary>
internal static class UpdateStatics
{
    public static void Reset()
    {
        GameDefine.clientAppVersion = "1.0.2";
        GameDefine.baseVersion = "1.0.2.8";
        GameDefine.resVersion = "1.0.2.8";
        GameDefine.IsOnLine = true;
        GameDefine.ResURL = string.Empty;
        GameDefine.isVersion = true;
        // The field is private, hence reflection. If it is renamed, GetField returns null and
        // Reset throws.
        typeof(GameDefine).GetField("_resURL_Async", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, string.Empty);
        Debug.EnableLog = false;
        BuildSettings.Reset();
        SDK.SdkMgr.ResetForTests();
        VersionMgr.instance = null;
        Launcher.instance = null;
        UpdateProgress.observer = null;
    }
}
