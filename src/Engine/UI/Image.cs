using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// A sprite (or, without one, a plain rectangle) tinted with <see cref="UiGraphic.Color"/>, filled
/// horizontally from the left to <see cref="FillAmount"/> of its width (values outside 0..1 draw as 0 or 1).
/// </summary>
public sealed class Image : UiGraphic
{
    public Sprite? Sprite;

    public float FillAmount = 1f;

    /// <summary>The part of <paramref name="rect"/> that is drawn at the current fill amount.</summary>
    public ScreenRect FilledRect(ScreenRect rect) => rect with { Width = rect.Width * Math.Clamp(FillAmount, 0f, 1f) };
}
