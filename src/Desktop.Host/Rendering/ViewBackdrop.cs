using Engine.Scene;
using Engine.UI;
using Image = Engine.UI.Image;

namespace Desktop.Rendering;

/// <summary>
/// A screen's backdrop as a clear: when the first thing a frame paints is a plain opaque colour over the whole
/// view, clearing the target to that colour gives the same pixels without filling every one of them once more
/// (under a software rasteriser a full-view fill is a large part of a frame).
/// </summary>
public static class ViewBackdrop
{
    /// <summary>
    /// The colour to clear a <paramref name="width"/> by <paramref name="height"/> view to in place of the first of
    /// <paramref name="items"/>, or none when that item is not a plain, opaque, full-view image painted as it is.
    /// </summary>
    public static CanvasColor? Of(IReadOnlyList<UiDrawItem> items, float width, float height, UiControl? held)
    {
        if (items.Count == 0 || items[0] is not { Kind: UiDrawKind.Widget, Widget: Image { Sprite: null } image, Rect: var rect })
        {
            return null;
        }

        var color = CanvasColor.From(image.Color);
        var covers = rect.X <= 0 && rect.Y <= 0 && rect.X + (rect.Width * Math.Min(image.FillAmount, 1f)) >= width && rect.Y + rect.Height >= height;
        if (color.A != 255 || !covers || (held is not null && IsAtOrBelow(image.SceneObject, held.SceneObject)))
        {
            return null;
        }

        return color;
    }

    // A held control's graphics are painted darker: such a backdrop is left to the painter.
    private static bool IsAtOrBelow(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, ancestor))
            {
                return true;
            }
        }

        return false;
    }
}
