using System.Numerics;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws text with the shipped font, wrapped to a rectangle's width: top-left aligned like a GUI label, or
/// placed in the rectangle like a text label. Layouts are kept by font, text, size and width, so a label that
/// stays the same is drawn each frame without wrapping, measuring or allocating anything.
/// </summary>
public sealed class TextDrawer
{
    private readonly FontLibrary _fonts;

    public TextDrawer(FontLibrary fonts, TextLayoutCache? layouts = null)
    {
        _fonts = fonts;
        Layouts = layouts ?? new TextLayoutCache();
    }

    /// <summary>Line advance as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public TextLayoutCache Layouts { get; }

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
        var layout = Layout(font, size, text, maxWidth);
        return new Vector2(layout.Widest, ((layout.Count - 1) * size * LineSpacing) + size);
    }

    public void DrawWrapped(string text, ScreenRect rect, int fontSize, Color color) =>
        DrawAligned(text, rect, fontSize, color, TextAlignment.TopLeft);

    public unsafe void DrawAligned(string text, ScreenRect rect, int fontSize, Color color, TextAlignment alignment)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var font = _fonts.Get(fontSize, text);
        var size = _fonts.DrawSize(fontSize);
        var layout = Layout(font, size, text, rect.Width);
        for (var i = 0; i < layout.Count; i++)
        {
            if (layout.Lines[i].Length > 0)
            {
                var origin = TextWrap.LineOrigin(i, layout.Count, layout.Widths[i], size * LineSpacing, size, rect, alignment);
                fixed (byte* line = layout.Utf8[i])
                {
                    Raylib.DrawTextEx(font, (sbyte*)line, origin, size, 0, color);
                }
            }
        }
    }

    private unsafe TextLayout Layout(Font font, int size, string text, float width)
    {
        var key = new TextLayoutKey((nint)font.Glyphs, font.Texture.Id, text, size, width);
        return Layouts.TryGet(key, out var layout) ? layout : Layouts.Add(key, Wrap(font, size, text, width));
    }

    // Apart from the lookup, so the measuring closure is made only when a layout is.
    private static TextLayout Wrap(Font font, int size, string text, float width) =>
        TextLayout.Wrap(text, width, s => Raylib.MeasureTextEx(font, s, size, 0).X);
}
