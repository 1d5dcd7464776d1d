/*
 * Holds the fixed colours shared by the panels and the toast painter, as red, green, blue and
 * alpha. Only Backdrop and Toast are partly see-through.
 */
using Desktop.Rendering;

namespace Desktop.Prompts;

/// <summary>The prompts' palette: light dialogs over a dimmed view, an orange accent.</summary>
public static class PromptColors
{
    /// <summary>
    /// Alpha 150 of 255 covers about 59%, so the view beneath stays visible but dim.
    /// </summary>
    public static readonly CanvasColor Backdrop = new(0, 0, 0, 150);
    public static readonly CanvasColor Panel = new(250, 250, 250, 255);
    public static readonly CanvasColor Title = new(30, 30, 34, 255);
    public static readonly CanvasColor Body = new(72, 72, 80, 255);
    public static readonly CanvasColor Hint = new(140, 140, 150, 255);
    public static readonly CanvasColor Link = new(36, 110, 230, 255);
    public static readonly CanvasColor Accent = new(245, 130, 32, 255);
    /// <summary>
    /// Text on Primary buttons, and on disabled ones of whatever style.
    /// </summary>
    public static readonly CanvasColor OnAccent = new(255, 255, 255, 255);
    public static readonly CanvasColor SecondaryFill = new(226, 226, 232, 255);
    public static readonly CanvasColor Disabled = new(200, 200, 206, 255);
    public static readonly CanvasColor Field = new(236, 238, 242, 255);
    public static readonly CanvasColor Splash = new(28, 32, 48, 255);
    public static readonly CanvasColor Video = new(10, 10, 16, 255);
    public static readonly CanvasColor Countdown = new(240, 150, 20, 255);
    public static readonly CanvasColor Rewarded = new(60, 180, 100, 255);
    /// <summary>
    /// Plain toasts scale this 220 alpha by their opacity; custom toasts replace it with 255 first.
    /// </summary>
    public static readonly CanvasColor Toast = new(24, 24, 28, 220);
}
