using System.Numerics;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Draws text with the shipped font: wrapped to a rectangle's width, top-left aligned like a GUI label.</summary>
public sealed class TextDrawer
{
    private readonly FontLibrary _fonts;

    public TextDrawer(FontLibrary fonts)
    {
        _fonts = fonts;
    }

    /// <summary>Line advance as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public static Color ToColor(GuiColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public Vector2 Measure(string text, int fontSize)
    {
        var font = _fonts.Get(fontSize);
        return Raylib.MeasureTextEx(font, text, _fonts.DrawSize(fontSize), 0);
    }

    public void DrawWrapped(string text, ScreenRect rect, int fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var font = _fonts.Get(fontSize);
        var size = _fonts.DrawSize(fontSize);
        var lines = TextWrap.Lines(text, rect.Width, s => Raylib.MeasureTextEx(font, s, size, 0).X);
        var y = rect.Y;
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                Raylib.DrawTextEx(font, line, new Vector2(rect.X, y), size, 0, color);
            }

            y += size * LineSpacing;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
