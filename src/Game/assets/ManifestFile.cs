using Engine;
using Engine.Bundles;

namespace AssetBundleFramework;

/// <summary>Reads the bundle manifest out of the manifest bundle, for both loaders.</summary>
internal static class ManifestFile
{
    /// <summary>False when the file cannot be opened; otherwise the manifest it holds, or none when it holds none.</summary>
    public static bool TryRead(string file, out BundleManifest? manifest) => TryRead(file, out manifest, out _);

    /// <summary>As <see cref="TryRead(string, out BundleManifest?)"/>, with the reason the file could not be opened.</summary>
    public static bool TryRead(string file, out BundleManifest? manifest, out string? problem)
    {
        manifest = null;
        var bundle = EngineRuntime.Current.Bundles.Open(file, out problem);
        if (bundle is null)
        {
            return false;
        }

        manifest = bundle.LoadObject(BundleManifest.ObjectName) as BundleManifest;
        bundle.Close();
        return true;
    }
}
