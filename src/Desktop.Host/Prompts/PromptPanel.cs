using Desktop.Input;
using Desktop.Rendering;
using Engine.UI;

namespace Desktop.Prompts;

/// <summary>
/// One thing the native side shows over the game: a dialog, the video, the splash. While modal it takes all
/// pointer and key input; it goes away once <see cref="IsDone"/>.
/// </summary>
public abstract class PromptPanel
{
    protected const float ViewWidth = UiScreen.DefaultWidth;
    protected const float ViewHeight = UiScreen.DefaultHeight;

    /// <summary>Whether it takes all input now.</summary>
    public virtual bool IsModal => true;

    /// <summary>The buttons now, in design pixels.</summary>
    public abstract IReadOnlyList<PromptButton> Buttons { get; }

    public abstract bool IsDone(double now);

    /// <summary>A key while this is the topmost modal panel.</summary>
    public virtual void KeyPressed(InputKey key)
    {
    }

    /// <summary>Draws the panel; <paramref name="heldButton"/> is the id of the button held down under the pointer.</summary>
    public abstract void Draw(IUiCanvas canvas, double now, string? heldButton);

    protected static ScreenRect FullView => new(0, 0, ViewWidth, ViewHeight);

    protected static void DrawDialog(IUiCanvas canvas, ScreenRect panel, string title)
    {
        canvas.FillRect(FullView, PromptColors.Backdrop);
        canvas.FillRect(panel, PromptColors.Panel, 16);
        canvas.DrawText(title, new ScreenRect(panel.X + 24, panel.Y + 22, panel.Width - 48, 44), 28, PromptColors.Title, TextAlignment.Center);
    }

    protected void DrawButtons(IUiCanvas canvas, string? heldButton)
    {
        foreach (var button in Buttons)
        {
            DrawButton(canvas, button, button.Id == heldButton);
        }
    }

    protected static void DrawButton(IUiCanvas canvas, PromptButton button, bool held)
    {
        var (fill, text) = button.Style switch
        {
            _ when !button.Enabled => (PromptColors.Disabled, PromptColors.OnAccent),
            PromptButtonStyle.Primary => (PromptColors.Accent, PromptColors.OnAccent),
            PromptButtonStyle.Secondary => (PromptColors.SecondaryFill, PromptColors.Title),
            _ => (CanvasColor.Blank, PromptColors.Link),
        };
        if (held && button.Enabled)
        {
            fill = Darker(fill);
            text = button.Style == PromptButtonStyle.Link ? Darker(text) : text;
        }

        if (fill.A > 0)
        {
            canvas.FillRect(button.Rect, fill, 12);
        }

        canvas.DrawText(button.Text, button.Rect, button.Style == PromptButtonStyle.Link ? 20 : 24, text, TextAlignment.Center);
    }

    private static CanvasColor Darker(CanvasColor c) => new((byte)(c.R * 0.8f), (byte)(c.G * 0.8f), (byte)(c.B * 0.8f), c.A);
}
