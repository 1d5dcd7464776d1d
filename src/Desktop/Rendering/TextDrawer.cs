using System.Numerics;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws text with the shipped font, wrapped to a rectangle's width: top-left aligned like a GUI label, or
/// placed in the rectangle like a text label.
/// </summary>
public sealed class TextDrawer
{
    private readonly FontLibrary _fonts;

    public TextDrawer(FontLibrary fonts)
    {
        _fonts = fonts;
    }

    /// <summary>Line advance as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public static Color ToColor(GuiColor c) => RaylibCanvas.ToRaylib(CanvasColor.From(c));

    public Vector2 Measure(string text, int fontSize)
    {
        var font = _fonts.Get(fontSize, text);
        return Raylib.MeasureTextEx(font, text, _fonts.DrawSize(fontSize), 0);
    }

    /// <summary>The size of the text's block when wrapped to <paramref name="maxWidth"/>: its widest line by the height of its lines.</summary>
    public Vector2 MeasureWrapped(string text, int fontSize, float maxWidth)
    {
        if (string.IsNullOrEmpty(text))
        {
            return Vector2.Zero;
        }

        var font = _fonts.Get(fontSize, text);
        var size = _fonts.DrawSize(fontSize);
        var lines = TextWrap.Lines(text, maxWidth, s => Raylib.MeasureTextEx(font, s, size, 0).X);
        var widest = lines.Max(l => l.Length == 0 ? 0f : Raylib.MeasureTextEx(font, l, size, 0).X);
        return new Vector2(widest, ((lines.Count - 1) * size * LineSpacing) + size);
    }

    public void DrawWrapped(string text, ScreenRect rect, int fontSize, Color color) =>
        DrawAligned(text, rect, fontSize, color, TextAlignment.TopLeft);

    public void DrawAligned(string text, ScreenRect rect, int fontSize, Color color, TextAlignment alignment)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var font = _fonts.Get(fontSize, text);
        var size = _fonts.DrawSize(fontSize);
        var lines = TextWrap.Lines(text, rect.Width, s => Raylib.MeasureTextEx(font, s, size, 0).X);
        var widths = lines.Select(l => l.Length == 0 ? 0f : Raylib.MeasureTextEx(font, l, size, 0).X).ToArray();
        var origins = TextWrap.LineOrigins(widths, size * LineSpacing, size, rect, alignment);
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length > 0)
            {
                Raylib.DrawTextEx(font, lines[i], origins[i], size, 0, color);
            }
        }
    }
}
