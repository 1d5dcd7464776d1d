using Engine.UI;

namespace Desktop.Window.Demo;

/// <summary>The demo scenes' names and where the widgets demo puts things, which the window's tests look for in its pictures.</summary>
public static class DemoLayout
{
    public static readonly IReadOnlyList<string> Names = new[] { "widgets", "consent", "video", "web", "display-check" };

    /// <summary>Where the widgets demo puts its progress bar, filled to <see cref="ProgressFill"/>.</summary>
    public static readonly ScreenRect ProgressBar = new(40, 200, 460, 32);

    public const float ProgressFill = 0.6f;

    public static readonly ScreenRect SpriteRect = new(40, 280, 128, 128);

    public static readonly ScreenRect HalfSpriteRect = new(200, 280, 128, 128);

    public static readonly ScreenRect CentredLabel = new(40, 440, 460, 60);

    public static readonly ScreenRect ToggleRect = new(40, 600, 200, 40);

    public static readonly ScreenRect ButtonRect = new(40, 700, 460, 80);
}
