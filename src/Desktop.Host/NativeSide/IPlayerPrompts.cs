namespace Desktop.NativeSide;

/// <summary>
/// What the desktop native side shows to the player. The window implements it; tests and the headless
/// runner script it. Every call comes on the main thread; the player's answers go back through the objects
/// passed in, also on the main thread.
/// </summary>
public interface IPlayerPrompts
{
    /// <summary>The size of the game's screen in pixels.</summary>
    ScreenSize ScreenSize { get; }

    /// <summary>Asks for consent to the user agreement and the privacy policy; the player answers through the dialog.</summary>
    void ShowConsent(ConsentDialog dialog);

    void ShowToast(string message);

    void ShowCustomToast(CustomToast toast);

    /// <summary>Starts a rewarded video; false when none can be shown now (the game then gets an error callback).</summary>
    bool ShowRewardedVideo(RewardedVideo video);

    /// <summary>Shows a page in a dialog with a title; the dialog offers to open the page in the system browser.</summary>
    void ShowWebDialog(WebDialog dialog);

    void ShowLogin(LoginDialog dialog);

    void Vibrate(int milliseconds);

    void CancelVibration();

    /// <summary>The launch splash screen may go now.</summary>
    void CloseSplash();
}
