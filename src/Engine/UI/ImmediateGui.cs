namespace Engine.UI;

/// <summary>
/// The immediate-mode GUI: components draw into it during the GUI pass of each tick; the renderer
/// draws what the last pass produced. Colour and label font size carry over between calls like a skin.
/// </summary>
public sealed class ImmediateGui
{
    // Two buffers taking turns: the pass fills one while the other holds the last finished pass, so a steady
    // frame reuses both instead of copying the labels out.
    private List<GuiLabel> _labels = new();
    private List<GuiLabel> _lastPass = new();

    public GuiColor Color { get; set; } = GuiColor.White;

    /// <summary>The label style's font size, in pixels.</summary>
    public int LabelFontSize { get; set; } = 14;

    /// <summary>The labels of the last finished GUI pass (the list is refilled by the pass after next).</summary>
    public IReadOnlyList<GuiLabel> Labels => _lastPass;

    public void Label(ScreenRect rect, string text) => _labels.Add(new GuiLabel(rect, text, Color, LabelFontSize));

    internal void BeginPass() => _labels.Clear();

    internal void EndPass() => (_lastPass, _labels) = (_labels, _lastPass);
}
