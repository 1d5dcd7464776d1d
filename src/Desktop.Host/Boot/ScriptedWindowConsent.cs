using System.Collections;
using Desktop.NativeSide;
using Engine;
using Engine.Loop;

namespace Desktop.Boot;

/// <summary>
/// The window's prompts with a scripted consent answer: the dialog is shown as usual, and if the person in
/// front of the window has not answered it after <see cref="AnswerAfterSeconds"/>, the script answers. Lets a
/// run with a window (a demonstration, a test under a virtual display) pass the dialog without a mouse while
/// the dialog can still be seen (for a second and at least <see cref="AnswerAfterFrames"/> frames). Everything else goes to the window as it is.
/// </summary>
public sealed class ScriptedWindowConsent : IPlayerPrompts
{
    public const float AnswerAfterSeconds = 1f;

    /// <summary>Frames the dialog stays up at least, so a slow machine's long first frames still show it.</summary>
    public const int AnswerAfterFrames = 30;

    private readonly IPlayerPrompts _window;
    private readonly EngineRuntime _runtime;
    private readonly ConsentAnswer _answer;

    public ScriptedWindowConsent(IPlayerPrompts window, EngineRuntime runtime, ConsentAnswer answer)
    {
        _window = window;
        _runtime = runtime;
        _answer = answer;
    }

    public ScreenSize ScreenSize => _window.ScreenSize;

    public void ShowConsent(ConsentDialog dialog)
    {
        _window.ShowConsent(dialog);
        if (_answer != ConsentAnswer.Ignore)
        {
            _runtime.Routines.Start(AnswerLater(dialog), this);
        }
    }

    public void ShowToast(string message) => _window.ShowToast(message);

    public void ShowCustomToast(CustomToast toast) => _window.ShowCustomToast(toast);

    public bool ShowRewardedVideo(RewardedVideo video) => _window.ShowRewardedVideo(video);

    public void ShowWebDialog(WebDialog dialog) => _window.ShowWebDialog(dialog);

    public void ShowLogin(LoginDialog dialog) => _window.ShowLogin(dialog);

    public void Vibrate(int milliseconds) => _window.Vibrate(milliseconds);

    public void CancelVibration() => _window.CancelVibration();

    public void CloseSplash() => _window.CloseSplash();

    private IEnumerator AnswerLater(ConsentDialog dialog)
    {
        var shownAt = _runtime.Time.FrameCount;
        yield return Wait.Seconds(AnswerAfterSeconds);
        while (_runtime.Time.FrameCount - shownAt < AnswerAfterFrames && !dialog.IsAnswered)
        {
            yield return Wait.Frame;
        }

        if (dialog.IsAnswered)
        {
            yield break;
        }

        _runtime.Log.Info($"Consent answered by the script: {(_answer == ConsentAnswer.Agree ? "agree" : "refuse")}.");
        if (_answer == ConsentAnswer.Agree)
        {
            dialog.Agree();
        }
        else
        {
            dialog.Refuse();
        }
    }
}
