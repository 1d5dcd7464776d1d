using Engine.Scene;

namespace AssetBundleFramework;

/// <summary>The asset facade: typed loads and template instantiation out of the resource bundles.</summary>
public static class SimpleLoader
{
    public static SceneObject? InstantiateGameObject(string path, SceneObject? parent, string suffix = ".prefab") => null;
}
