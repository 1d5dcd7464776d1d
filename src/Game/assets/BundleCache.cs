using Engine.Bundles;

namespace AssetBundleFramework;

/// <summary>
/// The bundles opened in this process, shared by the synchronous and the awaitable loader. Key: the
/// lower-cased relative bundle path. Value: the bundle opened under it, or none when opening failed (the next
/// request tries again). Bundles are never closed by the loaders; one closed by other code counts as a miss.
/// </summary>
public sealed class BundleCache : Dictionary<string, ResourceBundle?>
{
    public BundleCache()
        : base(StringComparer.Ordinal)
    {
    }

    /// <summary>The cache key of a bundle path: the path in lower case.</summary>
    public static string KeyOf(string path) => path.ToLowerInvariant();

    /// <summary>The bundle cached under <paramref name="key"/> when it is still open.</summary>
    public bool TryGetOpen(string key, out ResourceBundle bundle)
    {
        if (TryGetValue(key, out var cached) && ResourceBundle.IsOpenBundle(cached))
        {
            bundle = cached!;
            return true;
        }

        bundle = null!;
        return false;
    }
}
