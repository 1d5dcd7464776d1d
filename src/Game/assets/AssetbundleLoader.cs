using Engine;
using Engine.Assets;
using Engine.Bundles;

namespace AssetBundleFramework;

/// <summary>
/// Loads one asset out of the resource bundles at once: reads the manifest once, opens the dependencies depth
/// first, then the bundle, and keeps every opened bundle in <see cref="_assetbundleDic"/> for the process.
/// Each file is read from the download location when it is listed as downloaded, else from the package area.
/// Main thread only.
/// </summary>
public class AssetbundleLoader
{
    /// <summary>The package area root: the package's read-only asset directory + "/Android".</summary>
    public static string ROOT_PATH = string.Empty;

    /// <summary>The download location root, copied once from <see cref="DownloadConfig.downLoadPath"/>.</summary>
    public static string Download_Path = string.Empty;

    /// <summary>The bundle cache, shared with the awaitable loader.</summary>
    public static BundleCache _assetbundleDic = new();

    private static BundleManifest? _manifest;

    private static EngineRuntime? s_runtime;

    // Why each bundle that failed to open did so, by cache key; a later successful open removes its entry.
    private static Dictionary<string, string> s_openProblems = new(StringComparer.Ordinal);

    private static string? s_manifestProblem;

    static AssetbundleLoader()
    {
        if (EngineRuntime.HasCurrent)
        {
            Initialise(EngineRuntime.Current);
        }
    }

    public AssetbundleLoader()
    {
    }

    /// <summary>The manifest has been read (it is read once per process).</summary>
    public static bool HasManifest => _manifest is not null;

    public static T? LoadRes<T>(string path)
        where T : Asset
    {
        var bundle = LoadAssetBundleDependcy(path);
        if (bundle is null)
        {
            return null;
        }

        // Only the last extension goes: appres/hybrid/GameHot.dll.bytes is the asset GameHot.dll.
        var name = AssetPath.ObjectName(path);
        return bundle.LoadObject(name) as T;
    }

    public static ResourceBundle? LoadAssetBundleDependcy(string path)
    {
        FollowRuntime();
        if (_manifest is null)
        {
            EngineRuntime.Current.Bundles.SetContentKey(GameDefine.key);
            LoadManifest();
        }

        if (_manifest is null)
        {
            return null;
        }

        Debug.Log("Load Res: " + path);
        LoadAllDependencies(path, new HashSet<string>(StringComparer.OrdinalIgnoreCase) { path });
        return LoadAssetBundle(path);
    }

    /// <summary>
    /// Why the bundle of <paramref name="path"/> could not be read when it was last asked for (the manifest's
    /// reason while there is no manifest), or none when it opened or was never asked for.
    /// </summary>
    public static string? OpenProblem(string path)
    {
        if (_manifest is null)
        {
            return s_manifestProblem;
        }

        return s_openProblems.GetValueOrDefault(BundleCache.KeyOf(path));
    }

    /// <summary>
    /// Starts over as if the process had just begun: roots taken from <paramref name="runtime"/>, the cache
    /// emptied (bundles stay open) and the manifest forgotten. See <see cref="GameLayer.Reset"/>.
    /// </summary>
    internal static void ResetStatics(EngineRuntime runtime)
    {
        _manifest = null;
        Initialise(runtime);
    }

    /// <summary>
    /// A process has one runtime; a host that starts another (tests, a restarted game layer) starts the game
    /// layer afresh, so the roots, the cache and the manifest start over with it, like the build settings do.
    /// </summary>
    internal static void FollowRuntime()
    {
        if (EngineRuntime.HasCurrent && !ReferenceEquals(s_runtime, EngineRuntime.Current))
        {
            ResetStatics(EngineRuntime.Current);
        }
    }

    private static void Initialise(EngineRuntime runtime)
    {
        s_runtime = runtime;
        Download_Path = DownloadConfig.downLoadPath;
        _assetbundleDic = new BundleCache();
        s_openProblems = new Dictionary<string, string>(StringComparer.Ordinal);
        s_manifestProblem = null;
        ROOT_PATH = runtime.App.PackageArea.TrimEnd('/') + "/Android";
        Debug.Log("ROOT_PATH:" + ROOT_PATH);
    }

    private static void LoadManifest()
    {
        var manifestName = BundleManifest.DefaultBundleName;
        var file = ROOT_PATH + "/" + manifestName;
        var downloaded = BundleLocations.IsDownloaded(manifestName);
        if (downloaded)
        {
            file = Download_Path + "/" + manifestName;
        }

        Debug.Log("RootPath:" + ROOT_PATH);
        Debug.Log("manifestInfo:" + manifestName);
        Debug.Log("assetbundleFile:" + file);
        Debug.Log("jar:file://" + EngineRuntime.Current.App.PackageArea + "!/assets");

        if (!ManifestFile.TryRead(file, out var manifest, out var problem))
        {
            s_manifestProblem = $"the bundle manifest {file} cannot be opened: {problem}";
            OpenFailed(manifestName, file, problem, downloaded);
            return;
        }

        s_manifestProblem = manifest is null ? $"the bundle {file} holds no manifest" : null;
        _manifest = manifest;
        Debug.Log("Load Manifest Finished");
    }

    // Depth first, each bundle after what it needs. onPath holds the bundles of the current branch only, so a
    // bundle shared by two branches is still walked once per branch, while a cycle ends with an error line.
    private static void LoadAllDependencies(string assetBundleName, HashSet<string> onPath)
    {
        foreach (var dependency in _manifest!.GetDirectDependencies(assetBundleName))
        {
            if (!onPath.Add(dependency))
            {
                Debug.LogError($"The bundle manifest has a dependency cycle: {assetBundleName} depends on {dependency}, which is already being loaded; the cycle is not followed.");
                continue;
            }

            Debug.Log("Load dependency: " + dependency);
            LoadAllDependencies(dependency, onPath);
            LoadAssetBundle(dependency);
            onPath.Remove(dependency);
        }
    }

    private static ResourceBundle? LoadAssetBundle(string path)
    {
        var key = BundleCache.KeyOf(path);
        if (_assetbundleDic.TryGetOpen(key, out var cached))
        {
            return cached;
        }

        string file;
        var downloaded = BundleLocations.IsDownloaded(key);
        if (downloaded)
        {
            file = BundleLocations.Join(Download_Path, key);
        }
        else
        {
            file = BundleLocations.Join(ROOT_PATH, key);
            Debug.Log("bundlePath:" + file);
        }

        var bundle = s_runtime!.Bundles.Open(file, out var problem);
        _assetbundleDic[key] = bundle;
        if (bundle is null)
        {
            OpenFailed(key, file, problem, downloaded);
        }
        else
        {
            s_openProblems.Remove(key);
        }

        return bundle;
    }

    // A file that is there but will not open (damaged, cut short) goes to the engine's log, whatever the log switch
    // says, and a downloaded one is dropped so that it is fetched again instead of failing on every boot. A file that
    // is not there at all is the loaders' plain "nothing", as ever: a missing package copy says nothing.
    private static void OpenFailed(string key, string file, string? problem, bool downloaded)
    {
        var reason = problem ?? "unknown reason";
        s_openProblems[key] = reason;
        if (!File.Exists(file))
        {
            return;
        }

        s_runtime?.Log.Warning($"The bundle {file} cannot be opened: {reason}");
        if (downloaded)
        {
            VersionMgr.instance?.DropDamagedDownload(key, reason);
        }
    }
}
