namespace Engine.UI;

/// <summary>The screen the UI is laid out on, in pixels; the window sets its real size.</summary>
public sealed class UiScreen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public float Width { get; private set; } = DefaultWidth;

    public float Height { get; private set; } = DefaultHeight;

    public ScreenRect Rect => new(0, 0, Width, Height);

    public static UiScreen Of(EngineRuntime runtime) => runtime.GetService(() => new UiScreen());

    public void Resize(float width, float height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "The screen needs a positive size.");
        }

        Width = width;
        Height = height;
    }
}
