using Formats;
using Formats.Lists;
using Formats.Storage;

namespace Publisher.Publishing;

/// <summary>
/// Writes the on-demand tree of one resource version: CONTENT/VERSION_async/ with the bundles the game fetches
/// after the boot (each under its bundle name), the manifest bundle "Android", and the list "Version_async.txt"
/// ("version,VERSION" first, then one "path,md5" line per file in ordinal order, every line ended by a line feed).
/// The game derives this folder from its resource base CONTENT/VERSION/ by dropping the final "/" and adding
/// "_async/". The tree is staged beside its target and put in place whole, so a failed run leaves the old one.
/// </summary>
public sealed class OnDemandTree
{
    public const string ListName = ContentPaths.OnDemandListName;
    public const string FolderSuffix = ContentPaths.OnDemandFolderSuffix;
    public const string ManifestBundleName = ContentPaths.ManifestBundleName;

    // The build's own resource list sits in the same folder as its bundles; it is not a bundle.
    private const string ServerListName = ContentPaths.ResourceListName;

    private readonly SortedDictionary<string, string> _files = new(StringComparer.Ordinal);

    /// <param name="bundleFolder">A folder of built bundles, named by their bundle names below it (the build's server folder).</param>
    /// <param name="version">The resource version: two to four dot-separated numbers.</param>
    public OnDemandTree(string bundleFolder, string version)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleFolder);
        CheckVersion(version);
        BundleFolder = Path.GetFullPath(bundleFolder);
        Version = version;
    }

    public string BundleFolder { get; }

    public string Version { get; }

    /// <summary>Which bundles go on demand (by bundle name); all of them unless set. The manifest always goes.</summary>
    public Func<string, bool> Include { get; init; } = _ => true;

    /// <summary>
    /// All dependencies of a bundle, when known (the manifest's answer). The game's on-demand loader reads every file
    /// from this tree only, so each chosen bundle brings its dependencies along.
    /// </summary>
    public Func<string, IEnumerable<string>>? Dependencies { get; init; }

    /// <summary>After <see cref="Write"/>: the files written, bundle name to digest.</summary>
    public IReadOnlyDictionary<string, string> Files => _files;

    /// <summary>The folder this tree goes to below <paramref name="contentRoot"/>.</summary>
    public static string FolderFor(string contentRoot, string version) => Path.Combine(Path.GetFullPath(contentRoot), version + FolderSuffix);

    /// <summary>The list's text for the given files.</summary>
    public static string ListText(string version, IEnumerable<KeyValuePair<string, string>> files) =>
        ResourceListFormat.WriteSorted(version, files);

    /// <summary>Writes the tree below <paramref name="contentRoot"/>, replacing an earlier tree of this version. Returns its folder.</summary>
    /// <exception cref="InvalidDataException">No bundle folder, no manifest bundle, a bundle name the list cannot carry, or a missing dependency.</exception>
    public string Write(string contentRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        if (!Directory.Exists(BundleFolder))
        {
            throw new InvalidDataException($"The bundle folder {BundleFolder} does not exist.");
        }

        var available = ScanBundles();
        if (!available.ContainsKey(ManifestBundleName))
        {
            throw new InvalidDataException(
                $"The bundle folder {BundleFolder} holds no manifest bundle \"{ManifestBundleName}\"; the game cannot load on demand without it.");
        }

        var chosen = Choose(available);
        var target = FolderFor(contentRoot, Version);
        var parent = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(parent);

        // A dot folder: the content server never serves dot files, so a half-written tree is never visible.
        var staging = Path.Combine(parent, $".{Path.GetFileName(target)}.staging-{Guid.NewGuid():N}");
        _files.Clear();
        try
        {
            foreach (var name in chosen)
            {
                var bytes = File.ReadAllBytes(available[name]);
                var file = Path.Combine(staging, name.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                AtomicFile.WriteAllBytes(file, bytes);
                _files[name] = ResourceListFormat.Digest(bytes);
            }

            AtomicFile.WriteAllText(Path.Combine(staging, ListName), ListText(Version, _files));
            Replace(staging, target);
        }
        catch
        {
            _files.Clear();
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }

            throw;
        }

        return target;
    }

    private Dictionary<string, string> ScanBundles()
    {
        var bundles = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(BundleFolder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(BundleFolder, file).Replace(Path.DirectorySeparatorChar, '/');
            if (name is ServerListName or ListName || name.Split('/').Any(segment => segment.StartsWith('.')))
            {
                continue;
            }

            if (!ResourceListFormat.CanList(name))
            {
                throw new InvalidDataException($"The bundle name \"{name}\" holds a comma or a line break and cannot be listed in {ListName}.");
            }

            bundles[name] = file;
        }

        return bundles;
    }

    private SortedSet<string> Choose(Dictionary<string, string> available)
    {
        var chosen = new SortedSet<string>(StringComparer.Ordinal) { ManifestBundleName };
        foreach (var name in available.Keys.Where(n => n != ManifestBundleName && Include(n)))
        {
            chosen.Add(name);
            foreach (var dependency in Dependencies?.Invoke(name) ?? Array.Empty<string>())
            {
                if (!available.ContainsKey(dependency))
                {
                    throw new InvalidDataException($"The bundle \"{name}\" depends on \"{dependency}\", which is not in {BundleFolder}.");
                }

                chosen.Add(dependency);
            }
        }

        return chosen;
    }

    private static void Replace(string staging, string target)
    {
        string? old = null;
        if (Directory.Exists(target))
        {
            old = Path.Combine(Path.GetDirectoryName(target)!, $".{Path.GetFileName(target)}.old-{Guid.NewGuid():N}");
            Directory.Move(target, old);
        }

        Directory.Move(staging, target);
        if (old is not null)
        {
            Directory.Delete(old, recursive: true);
        }
    }

    private static void CheckVersion(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        if (!ResourceListFormat.IsResourceVersion(version))
        {
            throw new ArgumentException($"\"{version}\" is not a resource version (two to four dot-separated numbers, like 1.0.2).", nameof(version));
        }
    }
}
