using Desktop.NativeSide;

namespace Desktop.Prompts;

/// <summary>A toast on screen since <see cref="ShownAt"/> until <see cref="Until"/>; <see cref="Custom"/> when the game gave its box.</summary>
public sealed record ShownToast(string Text, CustomToast? Custom, double ShownAt, double Until)
{
    /// <summary>Fully visible, then fading out over the last <see cref="ToastBoard.FadeSeconds"/>.</summary>
    public float Opacity(double now) => (float)Math.Clamp((Until - now) / ToastBoard.FadeSeconds, 0, 1);
}
