using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace GameHot.Screens;

/// <summary>
/// Small helpers for screens: clicks with their sound, Escape, and objects made in code. A screen's template
/// widgets are bound by <see cref="WidgetBinder"/> when it loads, not looked up by path here.
/// </summary>
public static class Ui
{
    /// <summary>Runs <paramref name="handler"/> on a click of <paramref name="button"/>, after the click's sound.</summary>
    public static void OnClick(Button button, Action handler)
    {
        var click = button.Click;
        click.AddListener(() => Services.GameAudio.Of(button.Runtime)?.Click());
        click.AddListener(handler);
    }

    /// <summary>Escape (the phone's back button) runs <paramref name="back"/> while <paramref name="owner"/> is up.</summary>
    public static void OnEscape(Component owner, Services.GameBoundary boundary, Action back, string where) =>
        KeyRouter.Of(owner.Runtime).Add(owner, key =>
        {
            if (key != UiKey.Escape)
            {
                return false;
            }

            boundary.Run(back, where);
            return true;
        });

    public static GuiColor Rgba(uint rgba) => new(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);

    /// <summary>A new object with a rectangle under <paramref name="parent"/>.</summary>
    public static (SceneObject Obj, UiRect Rect) Make(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Runtime, name, parent);
        return (obj, obj.AddComponent<UiRect>());
    }

    public static Image AddImage(SceneObject obj, Sprite? sprite, GuiColor? color = null, bool raycast = false)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? GuiColor.White;
        image.RaycastTarget = raycast;
        return image;
    }

    public static TextLabel AddText(SceneObject obj, string text, int size, GuiColor? color = null, TextAlignment alignment = TextAlignment.Center)
    {
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? GuiColor.White;
        label.Alignment = alignment;
        return label;
    }
}
