using Engine.Assets;

namespace Engine.Bundles;

/// <summary>Asset references answered from open bundles: the bundle named by the path, the object by its file name.</summary>
public sealed class OpenBundleAssets : IAssetSource
{
    private readonly ResourceBundles _bundles;

    public OpenBundleAssets(ResourceBundles bundles) => _bundles = bundles;

    public Asset? FindAsset(string path)
    {
        var slash = path.LastIndexOf('/');
        if (path.LastIndexOf('.') <= slash)
        {
            return null;
        }

        return _bundles.FindOpen(AssetPath.BundleName(path))?.LoadObject(AssetPath.ObjectName(path));
    }
}
