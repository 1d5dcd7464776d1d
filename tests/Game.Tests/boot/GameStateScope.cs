using System.Reflection;

namespace Game.Tests.Boot;

/// <summary>
/// Puts the game layer's settings statics back to their initial values when a test starts and again when it
/// ends: <see cref="GameDefine"/>'s fields, the log switch and the build settings accessor.
/// </summary>
public sealed class GameStateScope : IDisposable
{
    public GameStateScope() => Reset();

    public static void Reset()
    {
        GameDefine.clientAppVersion = "1.0.2";
        GameDefine.baseVersion = "1.0.2.8";
        GameDefine.resVersion = "1.0.2.8";
        GameDefine.appName = "Tolvane";
        GameDefine.Country = Country.CN;
        GameDefine.IsLog = false;
        GameDefine.IsOnLine = true;
        GameDefine.ResURL = string.Empty;
        GameDefine.isFullPackage = true;
        GameDefine.isVersion = true;
        GameDefine.forbid_red_envelope = true;
        GameDefine.forbid_pai = true;
        GameDefine.auth_type = false;
        typeof(GameDefine).GetField("_resURL_Async", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, string.Empty);
        Debug.EnableLog = false;
        BuildSettings.Reset();
    }

    public void Dispose() => Reset();
}
