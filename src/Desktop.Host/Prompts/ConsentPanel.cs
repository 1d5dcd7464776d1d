/*
 * Draws the agreement dialog and turns buttons and keys into calls on one ConsentDialog. The panel
 * keeps no answer of its own: clicks and keys both go to the dialog, and IsDone asks the dialog
 * whether it has been answered.
 */
using Desktop.Input;
using Desktop.NativeSide;
using Desktop.Rendering;
using Engine.UI;

namespace Desktop.Prompts;

/// <summary>
/// The agreement dialog of a first run: the two page links, refuse and agree. Enter agrees, Escape (the
/// phone's back key) refuses. It goes once answered, whoever answered it.
/// </summary>
public sealed class ConsentPanel : PromptPanel
{
    public static readonly ScreenRect Panel = new(40, 270, 460, 420);

    /// <summary>
    /// Computed from Panel, which must stay declared above it because static fields are set in
    /// textual order. The button starts at 278, 568 and ends at x 468, 32 short of the panel's
    /// right edge at 500.
    /// </summary>
    public static readonly ScreenRect AgreeButton = new(Panel.X + 238, Panel.Y + 298, 190, 60);

    private readonly ConsentDialog _dialog;
    private readonly PromptButton[] _buttons;

    public ConsentPanel(ConsentDialog dialog)
    {
        _dialog = dialog;
        var (x, y) = (Panel.X, Panel.Y);
        // Positions are offsets from the panel's corner, so moving Panel moves the buttons with
        // it.
        _buttons = new[]
        {
            new PromptButton("user", PromptTexts.UserAgreementLink, new ScreenRect(x + 32, y + 236, 190, 40), PromptButtonStyle.Link, dialog.OpenUserAgreement),
            new PromptButton("privacy", PromptTexts.PrivacyPolicyLink, new ScreenRect(x + 238, y + 236, 190, 40), PromptButtonStyle.Link, dialog.OpenPrivacyPolicy),
            new PromptButton("refuse", PromptTexts.Refuse, new ScreenRect(x + 32, y + 298, 190, 60), PromptButtonStyle.Secondary, dialog.Refuse),
            new PromptButton("agree", PromptTexts.Agree, AgreeButton, PromptButtonStyle.Primary, dialog.Agree),
        };
    }

    public ConsentDialog Dialog => _dialog;

    public override IReadOnlyList<PromptButton> Buttons => _buttons;

    /// <summary>
    /// Reading the dialog also removes the panel when the answer came from elsewhere, such as a
    /// scripted one.
    /// </summary>
    public override bool IsDone(double now) => _dialog.IsAnswered;

    /// <summary>
    /// Other keys do nothing, so a stray key cannot answer.
    /// </summary>
    public override void KeyPressed(InputKey key)
    {
        if (key == InputKey.Enter)
        {
            _dialog.Agree();
        }
        else if (key == InputKey.Escape)
        {
            _dialog.Refuse();
        }
    }

    public override void Draw(IUiCanvas canvas, double now, string? heldButton)
    {
        DrawDialog(canvas, Panel, PromptTexts.ConsentTitle);
        // The width leaves 32 on each side: 460 - 64 = 396.
        canvas.DrawText(PromptTexts.ConsentBody, new ScreenRect(Panel.X + 32, Panel.Y + 80, Panel.Width - 64, 150), 20, PromptColors.Body);
        DrawButtons(canvas, heldButton);
        canvas.DrawText(PromptTexts.ConsentKeys, new ScreenRect(Panel.X + 24, Panel.Y + 374, Panel.Width - 48, 28), 16, PromptColors.Hint, TextAlignment.Center);
    }
}
