using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace GameHot.Screens;

/// <summary>Small helpers for screens built from templates: find a widget by path, set texts and clicks.</summary>
public static class Ui
{
    public static T Need<T>(SceneObject root, string path)
        where T : class =>
        root.FindChild(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"The screen {root.Name} has no {typeof(T).Name} at {path}.");

    public static SceneObject NeedObject(SceneObject root, string path) =>
        root.FindChild(path) ?? throw new InvalidOperationException($"The screen {root.Name} has no object {path}.");

    public static void SetText(SceneObject root, string path, string text) => Need<TextLabel>(root, path).Text = text;

    public static void OnClick(SceneObject root, string path, Action handler)
    {
        var click = Need<Button>(root, path).Click;
        click.AddListener(() => Services.GameAudio.Of(root.Runtime)?.Click());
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
