using System.Numerics;
using Engine;

namespace Desktop.Rendering;

/// <summary>
/// What a layer drawer gets for one frame. Coordinates are design pixels from the top left; the shake
/// offset and the target's scale are already applied to everything drawn, and are given only for drawers that clip
/// by hand (a scissor works on the target's pixels).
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

    /// <summary>
    /// Whether this drawer is the frame's first: nothing is drawn yet since the target was cleared, so it may clear
    /// the target again to its own backdrop instead of filling it.
    /// </summary>
    public bool FirstToDraw { get; internal set; }

    /// <summary>Target pixels per design pixel: 1 in the design view, the window's scale when drawn straight into the window.</summary>
    public float TargetScale { get; internal set; } = 1f;

    /// <summary>Where the design view's top left lies on the target, in its pixels (before the shake).</summary>
    public Vector2 TargetOrigin { get; internal set; }
}
