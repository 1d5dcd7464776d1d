using System.Numerics;
using Engine.Assets;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>The canvas of the window: Raylib shapes, the shipped font, sprites from the texture cache.</summary>
public sealed class RaylibCanvas : IUiCanvas
{
    private const int CornerSegments = 8;

    private readonly TextDrawer _text;
    private readonly SpriteTextureCache<SpriteTexture>? _textures;
    private readonly ClipStack _clips = new();

    public RaylibCanvas(TextDrawer text, SpriteTextureCache<SpriteTexture>? textures = null)
    {
        _text = text;
        _textures = textures;
    }

    /// <summary>
    /// Where the view's camera has moved what is drawn (the screen shake): the scissor works on the view's pixels,
    /// not through the camera, so a clip is moved by it by hand.
    /// </summary>
    public Vector2 ClipOffset { get; set; }

    /// <summary>Target pixels per design pixel for the scissor: 1 in the design view, the window's scale in the window.</summary>
    public float ClipScale { get; set; } = 1f;

    /// <summary>Where the design view's top left lies on the target, in its pixels.</summary>
    public Vector2 ClipOrigin { get; set; }

    public void BeginClip(ScreenRect rect) => Scissor(_clips.Push(rect));

    public void EndClip()
    {
        if (_clips.Pop() is { } outer)
        {
            Scissor(outer);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    public void FillRect(ScreenRect rect, CanvasColor color, float cornerRadius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        if (cornerRadius > 0)
        {
            Raylib.DrawRectangleRounded(ToRectangle(rect), Roundness(rect, cornerRadius), CornerSegments, ToRaylib(color));
        }
        else
        {
            Raylib.DrawRectangleRec(ToRectangle(rect), ToRaylib(color));
        }
    }

    public void StrokeRect(ScreenRect rect, float thickness, CanvasColor color, float cornerRadius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        if (cornerRadius > 0)
        {
            Raylib.DrawRectangleRoundedLinesEx(ToRectangle(rect), Roundness(rect, cornerRadius), CornerSegments, thickness, ToRaylib(color));
        }
        else
        {
            Raylib.DrawRectangleLinesEx(ToRectangle(rect), thickness, ToRaylib(color));
        }
    }

    public void Line(Vector2 from, Vector2 to, float thickness, CanvasColor color) => Raylib.DrawLineEx(from, to, thickness, ToRaylib(color));

    public void DrawSprite(Sprite sprite, ScreenRect target, float fill, CanvasColor tint)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0 || target.Width <= 0 || target.Height <= 0 || _textures?.Get(sprite) is not { } texture)
        {
            return;
        }

        var source = texture.Source with { Width = texture.Source.Width * fill };
        var dest = new Rectangle(target.X, target.Y, target.Width * fill, target.Height);
        Raylib.DrawTexturePro(texture.Texture, source, dest, Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawText(string text, ScreenRect rect, int fontSize, CanvasColor color, TextAlignment alignment = TextAlignment.TopLeft) =>
        _text.DrawAligned(text, rect, fontSize, ToRaylib(color), alignment);

    public Vector2 MeasureText(string text, int fontSize, float maxWidth = float.PositiveInfinity) =>
        _text.MeasureWrapped(text, fontSize, maxWidth);

    // Raylib's scissor does not nest: each change sets the whole clip in effect, on the target's pixels, grown to
    // whole pixels.
    private void Scissor(ScreenRect r)
    {
        var left = (int)MathF.Floor(((r.X + ClipOffset.X) * ClipScale) + ClipOrigin.X);
        var top = (int)MathF.Floor(((r.Y + ClipOffset.Y) * ClipScale) + ClipOrigin.Y);
        var right = (int)MathF.Ceiling(((r.X + r.Width + ClipOffset.X) * ClipScale) + ClipOrigin.X);
        var bottom = (int)MathF.Ceiling(((r.Y + r.Height + ClipOffset.Y) * ClipScale) + ClipOrigin.Y);
        Raylib.BeginScissorMode(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>The canvas colour as Raylib's.</summary>
    public static Color ToRaylib(CanvasColor c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle ToRectangle(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    // Raylib's roundness is the corner radius as a fraction of half the shorter side.
    private static float Roundness(ScreenRect r, float radius) => Math.Clamp(radius * 2f / MathF.Min(r.Width, r.Height), 0f, 1f);
}
