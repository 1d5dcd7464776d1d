namespace Desktop.NativeSide;

/// <summary>A toast with its own box: size in pixels, opacity, text, font and display rate as the game sends them.</summary>
public sealed record CustomToast(int Width, int Height, double Alpha, string Tips, int Font, int Rate);
