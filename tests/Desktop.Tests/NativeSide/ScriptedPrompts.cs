/*
 * Logs each request as a short text in Shown, in call order, and keeps the latest dialog of each
 * kind so that a test can press its buttons. A later dialog of the same kind replaces the earlier
 * one, so a test that needs both has to hold on to the first.
 */
using Desktop.NativeSide;

namespace Desktop.Tests.NativeSide;

/// <summary>Prompts that keep what the native side asked to show; the test answers for the player.</summary>
public sealed class ScriptedPrompts : IPlayerPrompts
{
    public ScreenSize ScreenSize { get; set; } = new(1280, 720);

    public bool CanShowVideo { get; set; } = true;

    public List<string> Shown { get; } = new();

    public ConsentDialog? Consent { get; private set; }

    public RewardedVideo? Video { get; private set; }

    public WebDialog? Web { get; private set; }

    public LoginDialog? Login { get; private set; }

    public CustomToast? LastCustomToast { get; private set; }

    public void ShowConsent(ConsentDialog dialog)
    {
        Shown.Add("consent");
        Consent = dialog;
    }

    public void ShowToast(string message) => Shown.Add("toast:" + message);

    public void ShowCustomToast(CustomToast toast)
    {
        Shown.Add("customToast");
        LastCustomToast = toast;
    }

    public bool ShowRewardedVideo(RewardedVideo video)
    {
        Shown.Add("video");
        Video = video;
        // The video is recorded before the answer, so a refused one still appears in Shown and
        // Video. CanShowVideo has to be set before the ad is requested.
        return CanShowVideo;
    }

    public void ShowWebDialog(WebDialog dialog)
    {
        Shown.Add("web:" + dialog.Kind);
        Web = dialog;
    }

    public void ShowLogin(LoginDialog dialog)
    {
        Shown.Add("login:" + dialog.Provider);
        Login = dialog;
    }

    public void Vibrate(int milliseconds) => Shown.Add("vibrate:" + milliseconds);

    public void CancelVibration() => Shown.Add("cancelVibration");

    public void CloseSplash() => Shown.Add("splash");
}
