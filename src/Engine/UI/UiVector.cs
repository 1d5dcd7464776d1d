namespace Engine.UI;

/// <summary>A pair of numbers: an anchor (fractions of the parent's rectangle) or an offset in pixels.</summary>
public record struct UiVector(float X, float Y)
{
    public static UiVector Zero => new(0, 0);

    public static UiVector One => new(1, 1);
}
