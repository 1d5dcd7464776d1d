using Desktop.Input;
using Desktop.NativeSide;
using Desktop.Rendering;
using Engine.UI;

namespace Desktop.Prompts;

/// <summary>
/// A page the game wants shown (an agreement, the help centre). The window cannot render web pages, so the
/// dialog shows the title and the address and offers the system browser. Escape or Enter closes it.
/// </summary>
public sealed class WebDialogPanel : PromptPanel
{
    public static readonly ScreenRect Panel = new(30, 200, 480, 500);

    private readonly WebDialog _dialog;
    private readonly Action<string> _toast;
    private readonly PromptButton[] _buttons;
    private bool _closed;

    /// <param name="toast">Tells the player when the browser could not be started.</param>
    public WebDialogPanel(WebDialog dialog, Action<string> toast)
    {
        _dialog = dialog;
        _toast = toast;
        var (x, y) = (Panel.X, Panel.Y);
        _buttons = new[]
        {
            new PromptButton("close", PromptTexts.Close, new ScreenRect(x + 24, y + 412, 200, 64), PromptButtonStyle.Secondary, Close),
            new PromptButton("browser", PromptTexts.OpenInBrowser, new ScreenRect(x + 240, y + 412, 216, 64), PromptButtonStyle.Primary, OpenInBrowser, SystemBrowser.IsWebAddress(dialog.Url)),
        };
    }

    public WebDialog Dialog => _dialog;

    public override IReadOnlyList<PromptButton> Buttons => _buttons;

    public override bool IsDone(double now) => _closed;

    public void Close() => _closed = true;

    public override void KeyPressed(InputKey key) => Close();

    public override void Draw(IUiCanvas canvas, double now, string? heldButton)
    {
        DrawDialog(canvas, Panel, _dialog.Title);
        var (x, y, w) = (Panel.X + 24, Panel.Y, Panel.Width - 48);
        canvas.DrawText(PromptTexts.WebAddress, new ScreenRect(x, y + 84, w, 24), 16, PromptColors.Hint);
        var field = new ScreenRect(x, y + 112, w, 130);
        canvas.FillRect(field, PromptColors.Field, 8);
        var address = _dialog.Url.Length > 0 ? _dialog.Url : PromptTexts.WebNoAddress;
        canvas.DrawText(address, new ScreenRect(field.X + 14, field.Y + 12, field.Width - 28, field.Height - 24), 18, PromptColors.Link);
        canvas.DrawText(PromptTexts.WebNote, new ScreenRect(x, y + 268, w, 110), 20, PromptColors.Body);
        DrawButtons(canvas, heldButton);
    }

    private void OpenInBrowser()
    {
        if (!_dialog.OpenInBrowser())
        {
            _toast(PromptTexts.BrowserFailed);
        }
    }
}
