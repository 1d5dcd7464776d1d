using Desktop.Input;
using Desktop.NativeSide;
using Desktop.Rendering;
using Engine;

namespace Desktop.Prompts;

/// <summary>
/// What the native side shows, played in the window: the splash until the game closes it, the consent, web
/// and login dialogs and the rewarded video as panels stacked newest on top, toasts at the bottom, vibration
/// as a shake of the view. The topmost modal panel takes all pointer and key input, before the scene.
/// Time is the runtime's real-time clock, the one the native side's timers use.
/// </summary>
public sealed class WindowPrompts : IPlayerPrompts, IPointerTarget
{
    /// <summary>A phone vibrates as long as asked; a shaking view that long is unusable, so the shake is cut here.</summary>
    public const int LongestShakeMilliseconds = 1500;

    private readonly EngineRuntime _runtime;
    private readonly Func<ScreenSize> _screenSize;
    private readonly List<PromptPanel> _panels = new();
    private (PromptPanel Panel, string Id)? _held;
    private bool _heldOver;

    public WindowPrompts(EngineRuntime runtime, Func<ScreenSize>? screenSize = null, bool showSplash = true)
    {
        _runtime = runtime;
        _screenSize = screenSize ?? (() => new ScreenSize(Window.DesignView.Width, Window.DesignView.Height));
        if (showSplash)
        {
            _panels.Add(new SplashPanel(runtime.App.ProductName));
        }
    }

    public ScreenSize ScreenSize => _screenSize();

    /// <summary>Plain toasts, up to three at the bottom.</summary>
    public ToastBoard Toasts { get; } = new(3);

    /// <summary>The game's own toast boxes, one at a time in the middle.</summary>
    public ToastBoard CustomToasts { get; } = new(1);

    public double Now => _runtime.RealClock.RealtimeSinceStartup;

    /// <summary>The panels on screen now, bottom first.</summary>
    public IReadOnlyList<PromptPanel> Panels
    {
        get
        {
            Prune();
            return _panels.ToArray();
        }
    }

    /// <summary>The panel that takes input now, if any.</summary>
    public PromptPanel? ModalPanel
    {
        get
        {
            Prune();
            return _panels.LastOrDefault(p => p.IsModal);
        }
    }

    private ScreenShake Shake => _runtime.GetService(() => new ScreenShake());

    // ---- what the native side asks for ----

    public void ShowConsent(ConsentDialog dialog) => Push(new ConsentPanel(dialog));

    public void ShowToast(string message) => Toasts.Add(message ?? string.Empty, null, Now);

    public void ShowCustomToast(CustomToast toast) => CustomToasts.Add(toast.Tips, toast, Now);

    public bool ShowRewardedVideo(RewardedVideo video)
    {
        Push(new VideoPanel(video));
        return true;
    }

    public void ShowWebDialog(WebDialog dialog) => Push(new WebDialogPanel(dialog, ShowToast));

    public void ShowLogin(LoginDialog dialog) => Push(new LoginPanel(dialog));

    public void Vibrate(int milliseconds) =>
        Shake.Start(Now, Math.Clamp(milliseconds, 0, LongestShakeMilliseconds) / 1000.0, amplitude: 6f);

    public void CancelVibration() => Shake.Stop();

    public void CloseSplash()
    {
        foreach (var splash in _panels.OfType<SplashPanel>())
        {
            splash.Close(Now);
        }
    }

    /// <summary>The id of the button of <paramref name="panel"/> held down under the pointer, if any.</summary>
    public string? HeldButton(PromptPanel panel) =>
        _held is { } held && _heldOver && ReferenceEquals(held.Panel, panel) ? held.Id : null;

    // ---- input: the topmost modal panel first ----

    public bool PointerDown(PointerEvent pointer)
    {
        _held = null;
        if (ModalPanel is not { } panel)
        {
            return false;
        }

        if (ButtonAt(panel, pointer) is { } button)
        {
            _held = (panel, button.Id);
            _heldOver = true;
        }

        // Taken even off the buttons: nothing under a modal panel may be pressed.
        return true;
    }

    public void PointerMoved(PointerEvent pointer)
    {
        if (_held is { } held)
        {
            _heldOver = ButtonAt(held.Panel, pointer)?.Id == held.Id;
        }
    }

    public void PointerUp(PointerEvent pointer)
    {
        var held = _held;
        _held = null;
        if (held is null || !ReferenceEquals(ModalPanel, held.Value.Panel))
        {
            return;
        }

        if (ButtonAt(held.Value.Panel, pointer) is { } button && button.Id == held.Value.Id)
        {
            Run(button);
        }
    }

    public void PointerCancel() => _held = null;

    public bool IsBlocking => ModalPanel is not null;

    public bool KeyPressed(InputKey key)
    {
        if (ModalPanel is not { } panel)
        {
            return false;
        }

        try
        {
            panel.KeyPressed(key);
        }
        catch (Exception ex)
        {
            _runtime.Log.Error($"Prompt {panel.GetType().Name} failed on {key}: {ex}");
        }

        Prune();
        return true;
    }

    private static PromptButton? ButtonAt(PromptPanel panel, PointerEvent pointer) =>
        panel.Buttons.LastOrDefault(b => b.Enabled && b.Rect.Contains(pointer.Position.X, pointer.Position.Y));

    private void Run(PromptButton button)
    {
        // An answer goes to the game's callbacks; one that throws must not take the window's input down with it.
        try
        {
            button.Press();
        }
        catch (Exception ex)
        {
            _runtime.Log.Error($"Prompt button {button.Id} failed: {ex}");
        }

        Prune();
    }

    private void Push(PromptPanel panel)
    {
        Prune();
        _panels.Add(panel);
    }

    private void Prune()
    {
        var now = Now;
        _panels.RemoveAll(p => p.IsDone(now));
        if (_held is { } held && !_panels.Contains(held.Panel))
        {
            _held = null;
        }
    }
}
