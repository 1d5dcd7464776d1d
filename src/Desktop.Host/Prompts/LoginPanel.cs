/*
 * Asks the player to confirm or cancel a login and hands the answer to a LoginDialog. Buttons and
 * keys both end in that dialog's Confirm or Cancel, and the panel keeps no answer itself. IsDone
 * reads the dialog's IsAnswered, which is how WindowPrompts learns to drop the panel on its next
 * prune.
 */
using Desktop.Input;
using Desktop.NativeSide;
using Desktop.Rendering;
using Engine.UI;

namespace Desktop.Prompts;

/// <summary>The stand-in for an outside account's login screen: confirm or cancel. Enter confirms, Escape cancels.</summary>
public sealed class LoginPanel : PromptPanel
{
    public static readonly ScreenRect Panel = new(60, 330, 420, 300);

    private readonly LoginDialog _dialog;
    private readonly PromptButton[] _buttons;

    public LoginPanel(LoginDialog dialog)
    {
        _dialog = dialog;
        var (x, y) = (Panel.X, Panel.Y);
        // Offsets add up to the panel's 420 width: 24 margin, 176 button, 20 gap, 176 button, 24
        // margin.
        _buttons = new[]
        {
            new PromptButton("cancel", PromptTexts.Cancel, new ScreenRect(x + 24, y + 212, 176, 60), PromptButtonStyle.Secondary, dialog.Cancel),
            new PromptButton("confirm", PromptTexts.Confirm, new ScreenRect(x + 220, y + 212, 176, 60), PromptButtonStyle.Primary, dialog.Confirm),
        };
    }

    public LoginDialog Dialog => _dialog;

    public override IReadOnlyList<PromptButton> Buttons => _buttons;

    public string Title => _dialog.Provider switch
    {
        "wechat" => PromptTexts.WechatLogin,
        "ysdk" => PromptTexts.YsdkLogin,
        _ => PromptTexts.OtherLogin,
    };

    public override bool IsDone(double now) => _dialog.IsAnswered;

    public override void KeyPressed(InputKey key)
    {
        // Other keys do nothing here, yet WindowPrompts still reports them as taken.
        if (key == InputKey.Enter)
        {
            _dialog.Confirm();
        }
        else if (key == InputKey.Escape)
        {
            _dialog.Cancel();
        }
    }

    public override void Draw(IUiCanvas canvas, double now, string? heldButton)
    {
        // Comes first because its backdrop covers the whole view.
        DrawDialog(canvas, Panel, Title);
        canvas.DrawText(PromptTexts.LoginBody, new ScreenRect(Panel.X + 32, Panel.Y + 84, Panel.Width - 64, 110), 20, PromptColors.Body);
        DrawButtons(canvas, heldButton);
    }
}
