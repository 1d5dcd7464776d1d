using Engine.Log;
using SDK;

namespace GameHot.Services;

/// <summary>
/// The bridge as the game uses it. The bridge raises its failures (no native side, a failing native method);
/// for toasts, vibration and analytics a failure is logged and the game goes on.
/// </summary>
public sealed class NativeSide
{
    private readonly EngineLog _log;

    public NativeSide(EngineLog log) => _log = log;

    public void Toast(string message) => Try("toast", () => SdkMgr.Instance.ShowToast(message));

    public void Vibrate(int milliseconds) => Try("vibration", () => SdkMgr.Instance.SetVibrator(milliseconds));

    public void Report(string eventName, Dictionary<string, object?> parameters) =>
        Try("event " + eventName, () => SdkMgr.Instance.Report(eventName, parameters, false));

    public string DeviceId()
    {
        try
        {
            return SdkMgr.Instance.GetDeviceId();
        }
        catch (Exception ex)
        {
            _log.Warning("No device identifier: " + ex.Message);
            return string.Empty;
        }
    }

    /// <summary>Asks for a rewarded video; false when it could not even be asked for.</summary>
    public bool ShowRewardedVideo(Action<string> onReward, Action<string> onClose, Action<string> onError)
    {
        try
        {
            SdkMgr.Instance.showAd(false, onReward, onError, onClose, null, null);
            return true;
        }
        catch (Exception ex)
        {
            _log.Warning("The rewarded video could not be requested: " + ex.Message);
            return false;
        }
    }

    private void Try(string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            _log.Warning($"The {what} did not reach the native side: {ex.Message}");
        }
    }
}
