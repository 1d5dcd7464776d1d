using System.Numerics;

namespace Desktop.Window;

/// <summary>
/// Where the design view lands in a window of any size: scaled uniformly to fit, centred, bars on the
/// spare sides. Maps window points back to design pixels for input.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, float designWidth = DesignView.Width, float designHeight = DesignView.Height)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            // A minimised window has no area; keep the mapping finite.
            return new Letterbox(0, 0, 0, 0, 0);
        }

        var scale = MathF.Min(windowWidth / designWidth, windowHeight / designHeight);
        var width = designWidth * scale;
        var height = designHeight * scale;
        return new Letterbox((windowWidth - width) / 2f, (windowHeight - height) / 2f, width, height, scale);
    }

    /// <summary>The design-pixel point under a window point; it may lie outside the view (over a bar).</summary>
    public Vector2 ToDesign(Vector2 windowPoint) =>
        Scale <= 0 ? Vector2.Zero : new Vector2((windowPoint.X - X) / Scale, (windowPoint.Y - Y) / Scale);

    /// <summary>Whether the view covers the whole window of that size: no bar half a pixel wide or wider.</summary>
    public bool Fills(float windowWidth, float windowHeight) =>
        Scale > 0 && X < 0.5f && Y < 0.5f && X + Width > windowWidth - 0.5f && Y + Height > windowHeight - 0.5f;

    /// <summary>Whether a window point falls on the view rather than on a bar.</summary>
    public bool Contains(Vector2 windowPoint) =>
        windowPoint.X >= X && windowPoint.Y >= Y && windowPoint.X < X + Width && windowPoint.Y < Y + Height;
}
