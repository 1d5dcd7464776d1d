using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Clips what its object and everything below it draw to the object's rectangle (<see cref="UiRect.RectOf"/>).
/// Masks inside masks clip to the overlap of their rectangles. Only drawing is clipped, not the pointer.
/// </summary>
public sealed class UiMask : Component
{
}
