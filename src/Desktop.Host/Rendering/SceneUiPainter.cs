using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Image = Engine.UI.Image;

namespace Desktop.Rendering;

/// <summary>
/// Paints the scene's UI in the engine's draw order: images (sprite or plain colour, tinted, filled from the
/// left), text labels, and toggles without a checkmark object of their own as a small check box. The
/// graphics of a button or toggle held down under the pointer are painted darker. Masks become clips on the canvas;
/// a paint that fails half way still ends the clips it began.
/// </summary>
public static class SceneUiPainter
{
    /// <summary>What a held control's graphics are multiplied by.</summary>
    public static readonly Vector3 PressedTint = new(0.75f, 0.75f, 0.75f);

    private static readonly CanvasColor s_boxBorder = new(225, 225, 225, 255);
    private static readonly CanvasColor s_boxFill = new(40, 44, 52, 255);
    private static readonly CanvasColor s_check = new(90, 200, 120, 255);

    /// <summary>Draws <paramref name="items"/> in order; the graphics on <paramref name="held"/>'s object and below it tinted.</summary>
    public static void Paint(IUiCanvas canvas, IReadOnlyList<UiDrawItem> items, UiControl? held)
    {
        var open = 0;
        try
        {
            foreach (var item in items)
            {
                switch (item.Kind)
                {
                    case UiDrawKind.ClipBegin:
                        canvas.BeginClip(item.Rect);
                        open++;
                        break;
                    case UiDrawKind.ClipEnd when open > 0:
                        canvas.EndClip();
                        open--;
                        break;
                    case UiDrawKind.Widget:
                        PaintWidget(canvas, item, held);
                        break;
                }
            }
        }
        finally
        {
            for (; open > 0; open--)
            {
                canvas.EndClip();
            }
        }
    }

    private static void PaintWidget(IUiCanvas canvas, UiDrawItem item, UiControl? held)
    {
        var pressed = held is not null && IsAtOrBelow(item.Widget.SceneObject, held.SceneObject);
        switch (item.Widget)
        {
            case Image image:
                DrawImage(canvas, image, item.Rect, Tint(image.Color, pressed));
                break;
            case TextLabel label:
                canvas.DrawText(label.Text, item.Rect, label.FontSize, Tint(label.Color, pressed), label.Alignment);
                break;
            case Toggle { Checkmark: null } toggle:
                DrawCheckBox(canvas, toggle.IsOn, item.Rect, pressed);
                break;
        }
    }

    private static void DrawImage(IUiCanvas canvas, Image image, ScreenRect rect, CanvasColor color)
    {
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0 || color.A == 0)
        {
            return;
        }

        if (image.Sprite is { } sprite)
        {
            canvas.DrawSprite(sprite, rect, fill, color);
        }
        else
        {
            canvas.FillRect(image.FilledRect(rect), color);
        }
    }

    // A toggle whose scene gives it no checkmark still has to show its state: a box at its left, ticked while on.
    private static void DrawCheckBox(IUiCanvas canvas, bool on, ScreenRect rect, bool pressed)
    {
        var side = MathF.Min(28f, MathF.Min(rect.Width, rect.Height));
        if (side <= 2)
        {
            return;
        }

        var box = new ScreenRect(rect.X, rect.Y + ((rect.Height - side) / 2f), side, side);
        canvas.FillRect(box, Shade(s_boxFill, pressed), 4);
        canvas.StrokeRect(box, 2, Shade(s_boxBorder, pressed), 4);
        if (on)
        {
            var a = new Vector2(box.X + (side * 0.22f), box.Y + (side * 0.52f));
            var b = new Vector2(box.X + (side * 0.42f), box.Y + (side * 0.72f));
            var c = new Vector2(box.X + (side * 0.80f), box.Y + (side * 0.28f));
            canvas.Line(a, b, side * 0.12f, Shade(s_check, pressed));
            canvas.Line(b, c, side * 0.12f, Shade(s_check, pressed));
        }
    }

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

    private static CanvasColor Tint(GuiColor color, bool pressed) => Shade(CanvasColor.From(color), pressed);

    private static CanvasColor Shade(CanvasColor c, bool pressed) => pressed
        ? new CanvasColor((byte)(c.R * PressedTint.X), (byte)(c.G * PressedTint.Y), (byte)(c.B * PressedTint.Z), c.A)
        : c;
}
