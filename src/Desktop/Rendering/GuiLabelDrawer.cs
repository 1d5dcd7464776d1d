namespace Desktop.Rendering;

/// <summary>Draws the labels of the runtime's last immediate-mode GUI pass, in the order they were made.</summary>
public sealed class GuiLabelDrawer : ILayerDrawer
{
    public void Draw(DrawContext context)
    {
        foreach (var label in context.Runtime.Gui.Labels)
        {
            context.Text.DrawWrapped(label.Text, label.Rect, label.FontSize, TextDrawer.ToColor(label.Color));
        }
    }
}
