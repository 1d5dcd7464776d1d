using Desktop.Rendering;
using Engine.UI;

namespace Desktop.Prompts;

/// <summary>
/// The launch splash: the product's name over the whole view from the first frame until the game says it
/// may go, then a short fade. It holds input back from the scene until then, like the native splash does.
/// </summary>
public sealed class SplashPanel : PromptPanel
{
    public const double FadeSeconds = 0.25;

    private double? _closedAt;

    public SplashPanel(string productName) => ProductName = productName;

    public string ProductName { get; }

    public bool IsClosed => _closedAt is not null;

    public override bool IsModal => !IsClosed;

    public override IReadOnlyList<PromptButton> Buttons => Array.Empty<PromptButton>();

    public void Close(double now) => _closedAt ??= now;

    public override bool IsDone(double now) => _closedAt is { } at && now >= at + FadeSeconds;

    public override void Draw(IUiCanvas canvas, double now, string? heldButton)
    {
        var opacity = _closedAt is { } at ? (float)Math.Clamp(1 - ((now - at) / FadeSeconds), 0, 1) : 1f;
        canvas.FillRect(FullView, Fade(PromptColors.Splash, opacity));
        canvas.DrawText(ProductName, new ScreenRect(20, 380, ViewWidth - 40, 120), 56, Fade(CanvasColor.White, opacity), TextAlignment.Center);
    }

    private static CanvasColor Fade(CanvasColor c, float opacity) => c with { A = (byte)(c.A * opacity) };
}
