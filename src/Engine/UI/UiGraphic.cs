using Engine.Scene;

namespace Engine.UI;

/// <summary>Something the renderer draws in its object's rectangle: an image or a text label.</summary>
public abstract class UiGraphic : Component
{
    public GuiColor Color = GuiColor.White;

    /// <summary>Whether it catches the pointer: a press on it goes to the nearest button or toggle at or above it, or nowhere.</summary>
    public bool RaycastTarget;
}
