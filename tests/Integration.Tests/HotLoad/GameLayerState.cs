/*
 * Resets static state that would otherwise carry over from one test to the next in the same
 * process. Public members are set or reset directly, private fields through reflection by name, so
 * renaming one of those is not caught by the compiler.
 */
using System.Reflection;
using AssetBundleFramework;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Code;
using Match.Hot;

namespace Integration.Tests.HotLoad;

/// <summary>Puts the game layer's statics that a boot touches back to a fresh start (before and after a test).</summary>
internal static class GameLayerState
{
    public static void Reset()
    {
        BuildSettings.Reset();
        VersionMgr.instance = null;
        Launcher.instance = null;
        ResourceBundle.Reset();
        SpriteAtlasRequests.Reset();
        MetadataImages.Reset();
        GameDefine.isVersion = true;
        GameDefine.resVersion = "1.0.2.8";
        GameDefine.ResURL = string.Empty;
        // A missing field is skipped silently here, while in the loop below it throws.
        typeof(GameDefine).GetField("_resURL_Async", BindingFlags.NonPublic | BindingFlags.Static)?.SetValue(null, string.Empty);
        Debug.EnableLog = false;
        foreach (var field in new[] { "s_assetDatas", "s_signatures" })
        {
            var value = typeof(HotDllMgr).GetField(field, BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
            value.GetType().GetMethod("Clear")!.Invoke(value, null);
        }

        // These two are reset only while an engine runtime is current.
        if (EngineRuntime.HasCurrent)
        {
            DownloadConfig.Reset();
            AssetbundleLoader.Reset();
        }
    }
}
