/*
 * Adds a ScreenRect's right and bottom edges, computed as position plus size.
 */
using Engine.UI;

namespace Desktop.Tests.Window;

internal static class ScreenRectEdges
{
    public static float Right(this ScreenRect r) => r.X + r.Width;

    public static float Bottom(this ScreenRect r) => r.Y + r.Height;
}
