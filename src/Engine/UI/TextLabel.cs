namespace Engine.UI;

/// <summary>A text drawn in its object's rectangle.</summary>
public sealed class TextLabel : UiGraphic
{
    public string Text = string.Empty;

    /// <summary>Font size in pixels.</summary>
    public int FontSize = 24;

    public TextAlignment Alignment = TextAlignment.TopLeft;

    // A screen's labels wake when it is built, ahead of the render that first draws them: the renderer may
    // get their glyphs ready on a worker meanwhile.
    protected internal override void Awake() => Runtime.FindService<ITextWarmUp>()?.Expect(Text, FontSize);
}
