/*
 * Turns template nodes into live scene objects in two passes that share a pending list. Create
 * walks the nodes, makes each object with its components and queues every component that was made;
 * BindAll then hands each queued entry to FieldBinder together with a BindContext that looks up
 * objects by path. Both entry points do this inside the scene's Build. They differ in where a
 * reference path starts: at the single root, or at a top-level object's name.
 */
using Engine.Assets;
using Engine.Code;

namespace Engine.Scene;

/// <summary>
/// Makes scene objects out of template data inside <see cref="SceneGraph.Build{T}"/>: every object and
/// component first, then the field values (so references inside the tree are bound), then the wake-ups.
/// A component type that is not loaded is logged as an error and left out; the rest of the tree still builds.
/// </summary>
internal static class TemplateInstantiator
{
    public static SceneObject Instantiate(EngineRuntime runtime, TemplateNode root, SceneObject? parent, IAssetSource? assets, string source) =>
        runtime.Scene.Build(() =>
        {
            var pending = new List<(Component, ComponentData, string)>();
            var obj = Create(runtime, root, parent, root.Name, pending, source);
            // An empty path means the root itself, so the root's own name is not part of a
            // reference: "Button/Icon" starts at a child of the root.
            var ctx = new BindContext(runtime, path => path.Length == 0 ? obj : obj.FindChild(path), assets ?? runtime.Bundles.Assets, source);
            BindAll(pending, ctx);
            return obj;
        });

    public static IReadOnlyList<SceneObject> BuildScene(EngineRuntime runtime, IReadOnlyList<TemplateNode> roots, IAssetSource? assets, string source) =>
        runtime.Scene.Build(() =>
        {
            var pending = new List<(Component, ComponentData, string)>();
            // ToArray forces the creation here; a lazy query would leave pending empty when
            // BindAll runs.
            var made = roots.Select(r => Create(runtime, r, null, r.Name, pending, source)).ToArray();
            var ctx = new BindContext(runtime, path => FindInScene(made, path), assets ?? runtime.Bundles.Assets, source);
            BindAll(pending, ctx);
            return (IReadOnlyList<SceneObject>)made;
        });

    private static SceneObject? FindInScene(SceneObject[] roots, string path)
    {
        // Splits at the first slash only: "Panel/Button/Icon" gives the root "Panel" and the rest
        // "Button/Icon" for FindChild, and a plain "Panel" gives the root itself.
        var parts = path.Split('/', 2);
        var root = roots.FirstOrDefault(r => r.Name == parts[0] && !r.IsDestroyed);
        return root is null || parts.Length == 1 ? root : root.FindChild(parts[1]);
    }

    private static void BindAll(List<(Component Component, ComponentData Data, string Path)> pending, BindContext ctx)
    {
        foreach (var (component, data, path) in pending)
        {
            FieldBinder.Bind(component, data, ctx, path);
        }
    }

    private static SceneObject Create(EngineRuntime runtime, TemplateNode node, SceneObject? parent, string path, List<(Component, ComponentData, string)> pending, string source)
    {
        var obj = new SceneObject(runtime, node.Name, parent) { Tag = node.Tag };
        if (!node.Active)
        {
            obj.SetActive(false);
        }

        foreach (var data in node.Components)
        {
            var type = TypeResolver.Resolve<Component>(data.TypeName);
            if (type is null || type.IsAbstract)
            {
                runtime.Log.Error($"{source}: {path}: the component type {data.TypeName} is not loaded; the component is left out.");
                continue;
            }

            Component component;
            try
            {
                component = obj.AddComponent(type);
            }
            catch (Exception ex) when (ex is MissingMethodException or ArgumentException or System.Reflection.TargetInvocationException)
            {
                // An exception thrown by the component's constructor arrives wrapped, so the inner
                // message is the one that tells the cause.
                runtime.Log.Error($"{source}: {path}: the component {data.TypeName} cannot be made: {ex.InnerException?.Message ?? ex.Message}");
                continue;
            }

            if (!data.Enabled)
            {
                component.Enabled = false;
            }

            // Disabled components are queued too, so their fields are bound like the others;
            // components skipped above never get here.
            pending.Add((component, data, path));
        }

        foreach (var child in node.Children)
        {
            // Parents come before children in pending, so their fields are bound first.
            Create(runtime, child, obj, path + "/" + child.Name, pending, source);
        }

        return obj;
    }
}
