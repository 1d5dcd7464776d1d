using System.Text;
using Engine.Assets;

namespace Engine.Scene;

/// <summary>
/// An object template: a tree of objects with components as data, instantiated any number of times. Asset
/// references are looked up in <see cref="Assets"/>, by default the open resource bundles.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    public ObjectTemplate(string name, TemplateNode root, IAssetSource? assets = null)
        : base(name)
    {
        Root = root;
        Assets = assets;
    }

    public TemplateNode Root { get; }

    /// <summary>Where asset references are found; none means the open resource bundles.</summary>
    public IAssetSource? Assets { get; set; }

    public static ObjectTemplate Parse(string name, string json, IAssetSource? assets = null) =>
        new(name, TemplateJson.ParseTemplate(Encoding.UTF8.GetBytes(json), name), assets);

    /// <summary>A new instance below <paramref name="parent"/>, in the parent's runtime, woken once fully bound.</summary>
    public SceneObject Instantiate(SceneObject parent) => Instantiate(parent.Runtime, parent);

    /// <summary>A new instance in <paramref name="runtime"/> below <paramref name="parent"/> (none: the top of the scene).</summary>
    public SceneObject Instantiate(EngineRuntime runtime, SceneObject? parent = null) =>
        TemplateInstantiator.Instantiate(runtime, Root, parent, Assets, Name);
}
