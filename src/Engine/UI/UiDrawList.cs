using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The UI of a scene in draw order: top-level objects in scene order, each object before its children,
/// children in order, and on one object its components in order. Later items are drawn over earlier ones,
/// so the pointer goes to the last item under it. Only active objects and enabled components take part;
/// a component's rectangle is its object's <see cref="UiRect"/>, else the nearest ancestor's, else the screen.
/// An object with an enabled <see cref="UiMask"/> is wrapped in a clip begin (before its own components) and a
/// clip end (after its last descendant).
/// </summary>
public static class UiDrawList
{
    /// <summary>Graphics (images, labels) and controls (buttons, toggles) in draw order.</summary>
    public static IReadOnlyList<UiDrawItem> Collect(SceneGraph scene)
    {
        var items = new List<UiDrawItem>();
        Collect(scene, items);
        return items;
    }

    /// <summary>The same into <paramref name="items"/> (cleared first): a caller that keeps its list collects every frame without garbage.</summary>
    public static void Collect(SceneGraph scene, List<UiDrawItem> items)
    {
        items.Clear();

        // By index, without copies: the walk only reads the scene.
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Walk(roots[i], items);
        }
    }

    /// <summary>Only what the renderer draws: the images and text labels, in draw order.</summary>
    public static IEnumerable<UiDrawItem> Graphics(SceneGraph scene) => Collect(scene).Where(i => i.Widget is UiGraphic && i.Kind == UiDrawKind.Widget);

    private static void Walk(SceneObject obj, List<UiDrawItem> items)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        ScreenRect? rect = null;
        var mask = obj.GetComponent<UiMask>() is { IsActiveAndEnabled: true } m ? m : null;
        if (mask is not null)
        {
            rect = UiRect.RectOf(obj);
            items.Add(new UiDrawItem(mask, rect.Value, UiDrawKind.ClipBegin));
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is (UiGraphic or UiControl) && c.IsActiveAndEnabled)
            {
                rect ??= UiRect.RectOf(obj);
                items.Add(new UiDrawItem(c, rect.Value));
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], items);
        }

        if (mask is not null)
        {
            items.Add(new UiDrawItem(mask, rect!.Value, UiDrawKind.ClipEnd));
        }
    }
}
