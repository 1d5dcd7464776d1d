namespace Engine.UI;

/// <summary>A text drawn in its object's rectangle.</summary>
public sealed class TextLabel : UiGraphic
{
    public string Text = string.Empty;

    /// <summary>Font size in pixels.</summary>
    public int FontSize = 24;

    public TextAlignment Alignment = TextAlignment.TopLeft;
}
