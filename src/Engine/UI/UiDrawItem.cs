using Engine.Scene;

namespace Engine.UI;

/// <summary>One UI component in draw order with the rectangle it occupies; a mask gives a clip's begin and end.</summary>
public readonly record struct UiDrawItem(Component Widget, ScreenRect Rect, UiDrawKind Kind = UiDrawKind.Widget);
