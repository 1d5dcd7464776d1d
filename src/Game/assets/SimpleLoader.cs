using Engine;
using Engine.Assets;
using Engine.Scene;

namespace AssetBundleFramework;

/// <summary>
/// The asset facade: typed loads, template instances, sprite copies and texts out of the resource bundles,
/// and plain text files from the download location or the package area. This part holds the synchronous
/// operations; the awaitable ones live beside it.
/// </summary>
public static partial class SimpleLoader
{
    public static T? Load<T>(string path)
        where T : Asset => AssetbundleLoader.LoadRes<T>(path);

    /// <summary>A new instance of the template at <paramref name="path"/> + <paramref name="suffix"/> below <paramref name="parent"/>, or none.</summary>
    public static SceneObject? InstantiateGameObject(string path, SceneObject? parent, string suffix = ".prefab")
    {
        var template = Load<ObjectTemplate>(path + suffix);
        return template?.Instantiate(parent?.Runtime ?? EngineRuntime.Current, parent);
    }

    /// <summary>Same as <see cref="InstantiateGameObject"/>: meshes are object templates too.</summary>
    public static SceneObject? InstantiateMesh(string path, SceneObject? parent, string suffix) =>
        InstantiateGameObject(path, parent, suffix);

    /// <summary>A new copy of the sprite (the caller owns it; the loaded one stays with its bundle), or none.</summary>
    public static Sprite? InstantiateSprite(string path, string suffix) => Load<Sprite>(path + suffix)?.Copy();

    public static string? LoadTextAsset(string path, string suffix) => Load<TextAsset>(path + suffix)?.Text;

    /// <summary>
    /// The text of a plain file (not a bundle) below the download location when <paramref name="path"/> is
    /// listed as downloaded, else below the package area; the path keeps its letter case. None when missing.
    /// </summary>
    public static string? LoadText(string path)
    {
        AssetbundleLoader.FollowRuntime();
        var root = BundleLocations.IsDownloaded(path) ? AssetbundleLoader.Download_Path : AssetbundleLoader.ROOT_PATH;
        var file = BundleLocations.Join(root, path);
        if (!File.Exists(file))
        {
            Debug.Log(string.Format("{0} not exist", file));
            return null;
        }

        return TextAsset.Decode(File.ReadAllBytes(file));
    }
}
