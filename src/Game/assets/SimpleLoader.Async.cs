using Engine;
using Engine.Assets;
using Engine.Scene;

namespace AssetBundleFramework;

/// <summary>The awaitable operations of the asset facade, through the on-demand loader.</summary>
public static partial class SimpleLoader
{
    /// <summary>The asset at <paramref name="path"/> out of its refreshed bundle; none (with an error line) when it cannot be had.</summary>
    public static async Task<T?> Load_Async<T>(string path)
        where T : Asset
    {
        var result = await AssetbundleLoader_Async.LoadRes<T>(path);
        if (result is null)
        {
            Debug.LogError("加载失败 " + typeof(T).Name + " 路径: " + path + ".文件不存在");
        }

        return result;
    }

    /// <summary>A new instance of the template at <paramref name="path"/> + ".prefab" below <paramref name="parent"/>, or none.</summary>
    public static async Task<SceneObject?> InstantiateGameObject_Async(string path, SceneObject? parent)
    {
        var template = await Load_Async<ObjectTemplate>(path + ".prefab");
        return template?.Instantiate(parent?.Runtime ?? EngineRuntime.Current, parent);
    }
}
