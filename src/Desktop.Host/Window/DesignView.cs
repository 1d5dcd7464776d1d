namespace Desktop.Window;

/// <summary>The portrait design resolution every scene and GUI coordinate is written against.</summary>
public static class DesignView
{
    public const int Width = 540;

    public const int Height = 960;
}
