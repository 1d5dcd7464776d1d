namespace Desktop.NativeSide;

/// <summary>
/// A player who says yes to everything, for runs without a window: agrees to the agreements, watches videos
/// to the end, confirms logins. What would have been shown is kept for inspection.
/// </summary>
public sealed class AutoPlayerPrompts : IPlayerPrompts
{
    public ScreenSize ScreenSize { get; set; } = new(1280, 720);

    public bool SplashClosed { get; private set; }

    public List<string> Toasts { get; } = new();

    public List<WebDialog> WebDialogs { get; } = new();

    public void ShowConsent(ConsentDialog dialog) => dialog.Agree();

    public void ShowToast(string message) => Toasts.Add(message);

    public void ShowCustomToast(CustomToast toast) => Toasts.Add(toast.Tips);

    public bool ShowRewardedVideo(RewardedVideo video) => true;

    public void ShowWebDialog(WebDialog dialog) => WebDialogs.Add(dialog);

    public void ShowLogin(LoginDialog dialog) => dialog.Confirm();

    public void Vibrate(int milliseconds)
    {
    }

    public void CancelVibration()
    {
    }

    public void CloseSplash() => SplashClosed = true;
}
