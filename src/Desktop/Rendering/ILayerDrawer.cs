namespace Desktop.Rendering;

/// <summary>Paints one layer of a frame into the design view. Plugged into <see cref="LayeredRenderer"/>.</summary>
public interface ILayerDrawer
{
    void Draw(DrawContext context);
}
