namespace Engine.UI;

/// <summary>One label drawn in an immediate-mode GUI pass.</summary>
public sealed record GuiLabel(ScreenRect Rect, string Text, GuiColor Color, int FontSize);
