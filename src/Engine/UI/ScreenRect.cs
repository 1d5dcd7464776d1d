namespace Engine.UI;

/// <summary>A rectangle in screen pixels, origin at the top left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(float px, float py) => px >= X && py >= Y && px < X + Width && py < Y + Height;

    /// <summary>The overlap of the two rectangles; without one, an empty rectangle (zero size).</summary>
    public ScreenRect Intersect(ScreenRect other)
    {
        var left = MathF.Max(X, other.X);
        var top = MathF.Max(Y, other.Y);
        var right = MathF.Min(X + Width, other.X + other.Width);
        var bottom = MathF.Min(Y + Height, other.Y + other.Height);
        return right <= left || bottom <= top ? new ScreenRect(left, top, 0, 0) : new ScreenRect(left, top, right - left, bottom - top);
    }
}
