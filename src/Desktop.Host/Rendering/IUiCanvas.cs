using System.Numerics;
using Engine.Assets;
using Engine.UI;

namespace Desktop.Rendering;

/// <summary>
/// The few drawing operations the scene's UI and the prompts need, in design pixels. The window draws
/// them with Raylib; tests record them, so what gets drawn can be checked without a window.
/// </summary>
public interface IUiCanvas
{
    void FillRect(ScreenRect rect, CanvasColor color, float cornerRadius = 0);

    void StrokeRect(ScreenRect rect, float thickness, CanvasColor color, float cornerRadius = 0);

    void Line(Vector2 from, Vector2 to, float thickness, CanvasColor color);

    /// <summary>The left <paramref name="fill"/> (0 to 1) of the sprite's picture, stretched over the same part of <paramref name="target"/>.</summary>
    void DrawSprite(Sprite sprite, ScreenRect target, float fill, CanvasColor tint);

    /// <summary>Text wrapped to the rectangle's width and placed in it by <paramref name="alignment"/>.</summary>
    void DrawText(string text, ScreenRect rect, int fontSize, CanvasColor color, TextAlignment alignment = TextAlignment.TopLeft);

    /// <summary>Until the matching <see cref="EndClip"/>, drawing shows only inside <paramref name="rect"/> and every clip still begun.</summary>
    void BeginClip(ScreenRect rect);

    /// <summary>Ends the clip begun last: the one around it (or none) applies again.</summary>
    void EndClip();

    /// <summary>The size of the text's block when wrapped to <paramref name="maxWidth"/>.</summary>
    Vector2 MeasureText(string text, int fontSize, float maxWidth = float.PositiveInfinity);
}
