using Formats;

namespace Engine.Bundles;

/// <summary>
/// The bundle manifest: every bundle of a build with its direct dependencies. Names are matched regardless of
/// letter case (bundle names are lower-cased paths, callers often pass the path as written).
/// </summary>
public sealed class BundleManifest : Assets.Asset
{
    /// <summary>The object name under which the manifest is stored in its bundle.</summary>
    public const string ObjectName = "BundleManifest";

    /// <summary>The file name of the bundle that holds the manifest, directly below a bundle root.</summary>
    public const string DefaultBundleName = ContentPaths.ManifestBundleName;

    private readonly Dictionary<string, string[]> _direct;
    private readonly string[] _all;

    public BundleManifest(IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies)
        : base(ObjectName)
    {
        _direct = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var (bundle, deps) in directDependencies)
        {
            _direct[bundle] = deps.ToArray();
        }

        _all = _direct.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Every bundle the manifest knows, in ordinal order.</summary>
    public IReadOnlyList<string> GetAllBundles() => _all;

    /// <summary>The bundles <paramref name="bundle"/> depends on directly, in the manifest's order; empty when unknown.</summary>
    public string[] GetDirectDependencies(string bundle) =>
        _direct.TryGetValue(bundle, out var deps) ? deps.ToArray() : Array.Empty<string>();

    /// <summary>
    /// Every bundle <paramref name="bundle"/> needs, direct and indirect, each listed once and after the bundles
    /// it needs itself (so opening them in this order works). A cycle is cut where it closes; the bundle itself
    /// is never listed.
    /// </summary>
    public string[] GetAllDependencies(string bundle)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { bundle };
        Visit(bundle, seen, result);
        return result.ToArray();
    }

    private void Visit(string bundle, HashSet<string> seen, List<string> result)
    {
        if (!_direct.TryGetValue(bundle, out var deps))
        {
            return;
        }

        foreach (var dep in deps)
        {
            if (seen.Add(dep))
            {
                Visit(dep, seen, result);
                result.Add(dep);
            }
        }
    }
}
