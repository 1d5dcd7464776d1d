namespace Engine.UI;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct GuiColor(float R, float G, float B, float A)
{
    public static GuiColor White { get; } = new(1, 1, 1, 1);

    public static GuiColor Green { get; } = new(0, 1, 0, 1);

    public static GuiColor Black { get; } = new(0, 0, 0, 1);
}
