/*
 * Holds the fixed colours as shared read-only values, each given as red, green, blue and alpha
 * from 0 to 255.
 */
using Raylib_cs;

namespace Desktop.Prompts;

/// <summary>The prompts' palette: light dialogs over a dimmed view, an orange accent.</summary>
public static class PromptColors
{
    /// <summary>
    /// Alpha 150 of 255 is about 59% black, so the view behind stays visible but dark.
    /// </summary>
    public static readonly Color Backdrop = new(0, 0, 0, 150);
    public static readonly Color Panel = new(250, 250, 250, 255);
    public static readonly Color Title = new(30, 30, 34, 255);
    public static readonly Color Body = new(72, 72, 80, 255);
    public static readonly Color Hint = new(140, 140, 150, 255);
    public static readonly Color Link = new(36, 110, 230, 255);
    public static readonly Color Accent = new(245, 130, 32, 255);
    public static readonly Color OnAccent = new(255, 255, 255, 255);
    public static readonly Color SecondaryFill = new(226, 226, 232, 255);
    public static readonly Color Disabled = new(200, 200, 206, 255);
    public static readonly Color Field = new(236, 238, 242, 255);
    public static readonly Color Splash = new(28, 32, 48, 255);
    public static readonly Color Video = new(10, 10, 16, 255);
    public static readonly Color Countdown = new(240, 150, 20, 255);
    public static readonly Color Rewarded = new(60, 180, 100, 255);
    /// <summary>
    /// Apart from the backdrop, the only colour that is not opaque: 220 of 255 lets about 14% of
    /// what lies beneath show through.
    /// </summary>
    public static readonly Color Toast = new(24, 24, 28, 220);
}
