/*
 * Carries a width and height together as one immutable value, compared by content.
 */
namespace Desktop.NativeSide;

public readonly record struct ScreenSize(int Width, int Height);
