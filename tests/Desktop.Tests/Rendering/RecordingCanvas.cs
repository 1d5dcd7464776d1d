/*
 * Records canvas calls in memory so that painter tests can assert on them instead of on pixels.
 * Each drawing method builds a Drawn and hands it to Add, which stamps it with the clip stack's
 * current clip, so the order of BeginClip, drawing and EndClip decides what a record holds. Corner
 * radius and line or stroke thickness are accepted but not recorded.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine.Assets;
using Engine.UI;

namespace Desktop.Tests.Rendering;

/// <summary>A canvas that keeps what was drawn, each with the clip in effect; text is measured as 0.6 em a character, one line.</summary>
public sealed class RecordingCanvas : IUiCanvas
{
    private readonly ClipStack _clips = new();

    public List<Drawn> Calls { get; } = new();

    /// <summary>The clips begun and ended, as "clip" and "unclip" with the rectangle asked for.</summary>
    public List<(string Kind, ScreenRect Rect)> Clips { get; } = new();

    public void BeginClip(ScreenRect rect)
    {
        // The stack works out the clip for later draws, while Clips keeps the rectangle exactly as
        // asked for, before any overlap with an outer clip.
        _clips.Push(rect);
        Clips.Add(("clip", rect));
    }

    public void EndClip()
    {
        _clips.Pop();
        Clips.Add(("unclip", default));
    }

    public IEnumerable<Drawn> Texts => Calls.Where(c => c.Kind == "text");

    public void FillRect(ScreenRect rect, CanvasColor color, float cornerRadius = 0) => Add(new Drawn("fill", rect, color));

    public void StrokeRect(ScreenRect rect, float thickness, CanvasColor color, float cornerRadius = 0) => Add(new Drawn("stroke", rect, color));

    /// <summary>
    /// The rectangle holds the start point and the signed offset to the end: (5, 9) to (8, 2) is
    /// kept as 5, 9, 3, -7.
    /// </summary>
    public void Line(Vector2 from, Vector2 to, float thickness, CanvasColor color) =>
        Add(new Drawn("line", new ScreenRect(from.X, from.Y, to.X - from.X, to.Y - from.Y), color));

    public void DrawSprite(Sprite sprite, ScreenRect target, float fill, CanvasColor tint) =>
        Add(new Drawn("sprite", target, tint, Fill: fill, Sprite: sprite));

    public void DrawText(string text, ScreenRect rect, int fontSize, CanvasColor color, TextAlignment alignment = TextAlignment.TopLeft) =>
        Add(new Drawn("text", rect, color, text, fontSize, alignment));

    /// <summary>
    /// Ten characters at size 20 measure 120 by 20; a maxWidth of 100 cuts the width to 100 and
    /// leaves the height alone.
    /// </summary>
    public Vector2 MeasureText(string text, int fontSize, float maxWidth = float.PositiveInfinity) =>
        new(Math.Min(text.Length * fontSize * 0.6f, maxWidth), fontSize);

    private void Add(Drawn drawn) => Calls.Add(drawn with { Clip = _clips.Current });

    public sealed record Drawn(
        string Kind,
        ScreenRect Rect,
        CanvasColor Color,
        string? Text = null,
        int FontSize = 0,
        TextAlignment Alignment = TextAlignment.TopLeft,
        float Fill = 1,
        Sprite? Sprite = null,
        ScreenRect? Clip = null);
}
