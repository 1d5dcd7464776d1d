/*
 * Draws one frame of the prompts held by WindowPrompts, with later shapes covering earlier ones.
 * Custom toasts sit in the middle and plain ones stack upwards from the bottom. Reading Visible
 * also drops expired toasts and starts waiting ones, so painting moves both queues on.
 */
using Desktop.Rendering;
using Engine.UI;

namespace Desktop.Prompts;

/// <summary>Paints the prompts over everything: the panels bottom first, then the toasts.</summary>
public static class PromptOverlayPainter
{
    private const int ToastFontSize = 22;
    private const float ToastMaxWidth = 440;
    private const float ToastBottom = 880;

    public static void Paint(IUiCanvas canvas, WindowPrompts prompts, double now)
    {
        foreach (var panel in prompts.Panels)
        {
            panel.Draw(canvas, now, prompts.HeldButton(panel));
        }

        foreach (var toast in prompts.CustomToasts.Visible(now))
        {
            DrawCustomToast(canvas, toast, now);
        }

        var toasts = prompts.Toasts.Visible(now);
        var bottom = ToastBottom;
        // Visible lists oldest first, so going backwards puts the newest lowest. A 50-high toast
        // ending at 880 has its top at 830, and the next ends at 818.
        for (var i = toasts.Count - 1; i >= 0; i--)
        {
            bottom = DrawToast(canvas, toasts[i], now, bottom) - 12;
        }
    }

    /// <summary>Draws one toast ending at <paramref name="bottom"/>, as wide as its text; returns its top.</summary>
    private static float DrawToast(IUiCanvas canvas, ShownToast toast, double now, float bottom)
    {
        var opacity = toast.Opacity(now);
        var text = canvas.MeasureText(toast.Text, ToastFontSize, ToastMaxWidth - 40);
        // The 41 leaves the text rect below one pixel wider than the measured text.
        var (width, height) = (text.X + 41, text.Y + 24);
        var box = new ScreenRect((UiScreen.DefaultWidth - width) / 2f, bottom - height, width, height);
        canvas.FillRect(box, Fade(PromptColors.Toast, opacity), 14);
        canvas.DrawText(toast.Text, new ScreenRect(box.X + 20, box.Y + 12, box.Width - 40, box.Height - 24), ToastFontSize, Fade(CanvasColor.White, opacity), TextAlignment.Center);
        return box.Y;
    }

    // The game's box: its size (kept inside the view), its opacity, its font size when it gives one.
    private static void DrawCustomToast(IUiCanvas canvas, ShownToast toast, double now)
    {
        // ShowCustomToast queues the box along with the text; a null would throw on the next line.
        var custom = toast.Custom!;
        var opacity = toast.Opacity(now) * (float)Math.Clamp(custom.Alpha, 0, 1);
        // The floor of 40 keeps the text rect from going negative: 40 - 40 = 0 wide, 40 - 32 = 8
        // high.
        var width = Math.Clamp(custom.Width, 40, UiScreen.DefaultWidth);
        var height = Math.Clamp(custom.Height, 40, UiScreen.DefaultHeight);
        var box = new ScreenRect((UiScreen.DefaultWidth - width) / 2f, (UiScreen.DefaultHeight - height) / 2f, width, height);
        // Full alpha first, so the game's Alpha alone sets the box's strength. The text ignores
        // Alpha and follows only the toast's fade.
        canvas.FillRect(box, Fade(PromptColors.Toast with { A = 255 }, opacity), 16);
        var fontSize = custom.Font > 0 ? custom.Font : 26;
        canvas.DrawText(toast.Text, new ScreenRect(box.X + 20, box.Y + 16, box.Width - 40, box.Height - 32), fontSize, Fade(CanvasColor.White, toast.Opacity(now)), TextAlignment.Center);
    }

    /// <summary>
    /// Scales the existing alpha: 220 at opacity 0.5 gives 110.
    /// </summary>
    private static CanvasColor Fade(CanvasColor c, float opacity) => c with { A = (byte)(c.A * Math.Clamp(opacity, 0, 1)) };
}
