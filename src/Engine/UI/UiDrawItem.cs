using Engine.Scene;

namespace Engine.UI;

/// <summary>One UI component in draw order with the rectangle it occupies.</summary>
public readonly record struct UiDrawItem(Component Widget, ScreenRect Rect);
