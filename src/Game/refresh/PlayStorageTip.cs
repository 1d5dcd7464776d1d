using Engine;
using Engine.Native;
using SDK;

/// <summary>
/// During play the loading screen is gone, so a file that cannot be stored is told to the player as a toast with the
/// loading screen's storage tip: once per run of failures, so a pack of files failing together shows it once.
/// </summary>
public static class PlayStorageTip
{
    private static bool s_shown;

    public static void Failed(EngineRuntime runtime)
    {
        if (s_shown)
        {
            return;
        }

        s_shown = true;
        try
        {
            SdkMgr.Instance.ShowToast(Loading.StorageFullNotice);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NativeBridgeException)
        {
            // No native side to show it (a tool or a test without one): the engine log has the line already.
            runtime.Log.Info("The storage tip could not be shown: " + ex.Message);
        }
    }

    /// <summary>A file was stored again: the next failure is told anew.</summary>
    public static void Stored() => s_shown = false;

    internal static void ResetStatics() => s_shown = false;
}
