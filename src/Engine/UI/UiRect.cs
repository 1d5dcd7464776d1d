using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Where a UI object lies, in screen pixels (origin top left, y down), relative to the rectangle of the nearest
/// ancestor that has one (none: the screen). Each edge is an anchor, a fraction of the parent's rectangle,
/// plus an offset in pixels: left = parent.X + parent.Width × AnchorMin.X + OffsetMin.X, and so on. The
/// defaults fill the parent; equal anchors with offsets give a fixed size around a point.
/// </summary>
public sealed class UiRect : Component
{
    public UiVector AnchorMin = UiVector.Zero;
    public UiVector AnchorMax = UiVector.One;
    public UiVector OffsetMin = UiVector.Zero;
    public UiVector OffsetMax = UiVector.Zero;

    /// <summary>The laid-out rectangle now.</summary>
    public ScreenRect Rect => Layout(ParentRect(SceneObject));

    /// <summary>The rectangle that UI content of <paramref name="obj"/> is laid out in.</summary>
    public static ScreenRect RectOf(SceneObject obj) =>
        obj.GetComponent<UiRect>() is { } own ? own.Rect : ParentRect(obj);

    public ScreenRect Layout(ScreenRect parent)
    {
        var left = parent.X + (parent.Width * AnchorMin.X) + OffsetMin.X;
        var top = parent.Y + (parent.Height * AnchorMin.Y) + OffsetMin.Y;
        var right = parent.X + (parent.Width * AnchorMax.X) + OffsetMax.X;
        var bottom = parent.Y + (parent.Height * AnchorMax.Y) + OffsetMax.Y;
        return new ScreenRect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>Puts a fixed-size rectangle with its top-left corner at (x, y) of the parent's rectangle.</summary>
    public void Place(float x, float y, float width, float height)
    {
        AnchorMin = UiVector.Zero;
        AnchorMax = UiVector.Zero;
        OffsetMin = new UiVector(x, y);
        OffsetMax = new UiVector(x + width, y + height);
    }

    private static ScreenRect ParentRect(SceneObject obj)
    {
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<UiRect>() is { } rect)
            {
                return rect.Rect;
            }
        }

        return UiScreen.Of(obj.Runtime).Rect;
    }
}
