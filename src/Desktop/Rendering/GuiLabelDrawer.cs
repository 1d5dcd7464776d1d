using Desktop.Window;

namespace Desktop.Rendering;

/// <summary>Draws the labels of the runtime's last immediate-mode GUI pass, in the order they were made.</summary>
public sealed class GuiLabelDrawer : ILayerDrawer
{
    /// <summary>Whether the launcher's frame-rate overlay is drawn with the other labels (see <see cref="FpsOverlay"/>).</summary>
    public bool ShowFpsOverlay { get; set; } = true;

    public void Draw(DrawContext context)
    {
        foreach (var label in context.Runtime.Gui.Labels)
        {
            if (!ShowFpsOverlay && FpsOverlay.IsOverlay(label))
            {
                continue;
            }

            context.Text.DrawWrapped(label.Text, label.Rect, label.FontSize, TextDrawer.ToColor(label.Color));
        }
    }
}
