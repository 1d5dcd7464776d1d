using Engine.UI;

namespace Desktop.Rendering;

/// <summary>An 8-bit RGBA colour as the canvas draws it; the window turns it into the graphics library's own.</summary>
public readonly record struct CanvasColor(byte R, byte G, byte B, byte A)
{
    public static readonly CanvasColor White = new(255, 255, 255, 255);

    /// <summary>Fully transparent: nothing is drawn.</summary>
    public static readonly CanvasColor Blank = new(0, 0, 0, 0);

    /// <summary>The engine's floating-point colour, each channel clamped to 0..1.</summary>
    public static CanvasColor From(GuiColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
