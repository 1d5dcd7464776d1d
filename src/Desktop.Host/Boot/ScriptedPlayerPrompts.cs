using Desktop.NativeSide;

namespace Desktop.Boot;

/// <summary>
/// The player of a run without a window: answers the consent dialog as scripted and otherwise says yes to
/// everything, like <see cref="AutoPlayerPrompts"/>, whose record of what was shown it keeps.
/// </summary>
public sealed class ScriptedPlayerPrompts : IPlayerPrompts
{
    public ScriptedPlayerPrompts(ConsentAnswer consent = ConsentAnswer.Agree) => Consent = consent;

    public ConsentAnswer Consent { get; set; }

    /// <summary>The dialogs shown so far; an ignored one can still be answered through it.</summary>
    public List<ConsentDialog> ConsentDialogs { get; } = new();

    public AutoPlayerPrompts Shown { get; } = new() { ScreenSize = new ScreenSize(540, 960) };

    public ScreenSize ScreenSize => Shown.ScreenSize;

    public void ShowConsent(ConsentDialog dialog)
    {
        ConsentDialogs.Add(dialog);
        switch (Consent)
        {
            case ConsentAnswer.Agree:
                dialog.Agree();
                break;
            case ConsentAnswer.Refuse:
                dialog.Refuse();
                break;
        }
    }

    public void ShowToast(string message) => Shown.ShowToast(message);

    public void ShowCustomToast(CustomToast toast) => Shown.ShowCustomToast(toast);

    public bool ShowRewardedVideo(RewardedVideo video) => Shown.ShowRewardedVideo(video);

    public void ShowWebDialog(WebDialog dialog) => Shown.ShowWebDialog(dialog);

    public void ShowLogin(LoginDialog dialog) => Shown.ShowLogin(dialog);

    public void Vibrate(int milliseconds) => Shown.Vibrate(milliseconds);

    public void CancelVibration() => Shown.CancelVibration();

    public void CloseSplash() => Shown.CloseSplash();
}
