using System.Numerics;
using Desktop.Input;
using Engine.Scene;
using Engine.UI;
using Raylib_cs;
using Image = Engine.UI.Image;

namespace Desktop.Rendering;

/// <summary>
/// Draws the scene's UI in the engine's draw order: images (sprite or plain colour, tinted, filled from the
/// left), text labels, and toggles without a checkmark object of their own as a small check box. The
/// graphics of a button or toggle held down under the pointer are drawn darker.
/// </summary>
public sealed class SceneUiDrawer : ILayerDrawer, IDisposable
{
    /// <summary>What a held control's graphics are multiplied by.</summary>
    public static readonly Vector3 PressedTint = new(0.75f, 0.75f, 0.75f);

    private static readonly Color s_boxBorder = new(225, 225, 225, 255);
    private static readonly Color s_boxFill = new(40, 44, 52, 255);
    private static readonly Color s_check = new(90, 200, 120, 255);

    private readonly ScenePointerTarget? _pointer;
    private readonly ITextureLoader? _loader;
    private SpriteTextureCache? _textures;
    private RaylibCanvas? _canvas;

    /// <param name="pointer">Where the held control comes from; none draws nothing as pressed.</param>
    /// <param name="loader">Decodes sprites; by default Raylib's, which needs the window.</param>
    public SceneUiDrawer(ScenePointerTarget? pointer = null, ITextureLoader? loader = null)
    {
        _pointer = pointer;
        _loader = loader;
    }

    /// <summary>The sprite textures, once the first frame has been drawn.</summary>
    public SpriteTextureCache? Textures => _textures;

    public void Draw(DrawContext context)
    {
        _textures ??= new SpriteTextureCache(_loader ?? new RaylibTextureLoader(), context.Runtime.Log);
        _canvas ??= new RaylibCanvas(context.Text, _textures);
        try
        {
            Paint(_canvas, UiDrawList.Collect(context.Runtime.Scene), _pointer?.HeldControl);
        }
        finally
        {
            _textures.EndFrame();
        }
    }

    /// <summary>Draws <paramref name="items"/> in order; the graphics on <paramref name="held"/>'s object and below it tinted.</summary>
    public static void Paint(IUiCanvas canvas, IReadOnlyList<UiDrawItem> items, UiControl? held)
    {
        foreach (var item in items)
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
    }

    public void Dispose()
    {
        _textures?.Dispose();
        _textures = null;
    }

    private static void DrawImage(IUiCanvas canvas, Image image, ScreenRect rect, Color color)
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

    private static Color Tint(GuiColor color, bool pressed) => Shade(TextDrawer.ToColor(color), pressed);

    private static Color Shade(Color c, bool pressed) => pressed
        ? new Color((byte)(c.R * PressedTint.X), (byte)(c.G * PressedTint.Y), (byte)(c.B * PressedTint.Z), c.A)
        : c;
}
