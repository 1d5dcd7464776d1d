using System.Numerics;
using Desktop.Rendering;
using Engine.Assets;
using Engine.UI;

namespace Desktop.Tests.Rendering;

/// <summary>A canvas that keeps what was drawn; text is measured as 0.6 em a character, one line.</summary>
public sealed class RecordingCanvas : IUiCanvas
{
    public List<Drawn> Calls { get; } = new();

    public IEnumerable<Drawn> Texts => Calls.Where(c => c.Kind == "text");

    public void FillRect(ScreenRect rect, CanvasColor color, float cornerRadius = 0) => Calls.Add(new Drawn("fill", rect, color));

    public void StrokeRect(ScreenRect rect, float thickness, CanvasColor color, float cornerRadius = 0) => Calls.Add(new Drawn("stroke", rect, color));

    public void Line(Vector2 from, Vector2 to, float thickness, CanvasColor color) =>
        Calls.Add(new Drawn("line", new ScreenRect(from.X, from.Y, to.X - from.X, to.Y - from.Y), color));

    public void DrawSprite(Sprite sprite, ScreenRect target, float fill, CanvasColor tint) =>
        Calls.Add(new Drawn("sprite", target, tint, Fill: fill, Sprite: sprite));

    public void DrawText(string text, ScreenRect rect, int fontSize, CanvasColor color, TextAlignment alignment = TextAlignment.TopLeft) =>
        Calls.Add(new Drawn("text", rect, color, text, fontSize, alignment));

    public Vector2 MeasureText(string text, int fontSize, float maxWidth = float.PositiveInfinity) =>
        new(Math.Min(text.Length * fontSize * 0.6f, maxWidth), fontSize);

    public sealed record Drawn(
        string Kind,
        ScreenRect Rect,
        CanvasColor Color,
        string? Text = null,
        int FontSize = 0,
        TextAlignment Alignment = TextAlignment.TopLeft,
        float Fill = 1,
        Sprite? Sprite = null);
}
