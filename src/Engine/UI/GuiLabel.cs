namespace Engine.UI;

/// <summary>One label drawn in an immediate-mode GUI pass; a value, so drawing one every frame makes no garbage.</summary>
public readonly record struct GuiLabel(ScreenRect Rect, string Text, GuiColor Color, int FontSize);
