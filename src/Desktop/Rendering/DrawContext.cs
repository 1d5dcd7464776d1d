using System.Numerics;
using Engine;

namespace Desktop.Rendering;

/// <summary>
/// What a layer drawer gets for one frame. Coordinates are design pixels from the top left; the shake
/// offset is already applied to everything drawn, and is given only for drawers that clip by hand.
/// </summary>
public sealed class DrawContext
{
    internal DrawContext(EngineRuntime runtime, FontLibrary fonts, TextDrawer text)
    {
        Runtime = runtime;
        Fonts = fonts;
        Text = text;
    }

    public EngineRuntime Runtime { get; }

    public FontLibrary Fonts { get; }

    public TextDrawer Text { get; }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    public Vector2 ShakeOffset { get; internal set; }
}
