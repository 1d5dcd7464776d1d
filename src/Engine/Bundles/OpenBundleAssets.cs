using Engine.Assets;

namespace Engine.Bundles;

/// <summary>Asset references answered from the open bundles: the bundle named by the path, the object by its file name.</summary>
public sealed class OpenBundleAssets : IAssetSource
{
    public static OpenBundleAssets Instance { get; } = new();

    public Asset? FindAsset(string path)
    {
        var slash = path.LastIndexOf('/');
        if (path.LastIndexOf('.') <= slash)
        {
            return null;
        }

        return ResourceBundle.FindOpen(AssetPath.BundleName(path))?.LoadObject(AssetPath.ObjectName(path));
    }
}
