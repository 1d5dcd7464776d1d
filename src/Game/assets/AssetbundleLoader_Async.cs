using Engine;
using Engine.Assets;
using Engine.Bundles;
using Formats.Storage;

namespace AssetBundleFramework;

/// <summary>
/// The awaitable bundle loader for bundles fetched on demand after the boot. Every file lives below
/// <see cref="Download_Path_Async"/> only and is refreshed against the on-demand list before it is opened, so a
/// load may wait for a download but never blocks the main thread. It keeps a manifest of its own and shares the
/// bundle cache of <see cref="AssetbundleLoader"/>, so a bundle opened by either loader serves both.
/// </summary>
public class AssetbundleLoader_Async
{
    /// <summary>The asynchronous download location: the writable data directory + "/async".</summary>
    public static string Download_Path_Async;

    private static BundleManifest? _manifest;

    // Loads of this loader under way, by bundle key: a second load of the same bundle takes the first one's result
    // instead of opening the file again once the download has ended.
    private static Dictionary<string, Task<ResourceBundle?>> _opening = new(StringComparer.Ordinal);

    static AssetbundleLoader_Async()
    {
        Download_Path_Async = EngineRuntime.HasCurrent ? EngineRuntime.Current.App.DataDirectory + "/async" : string.Empty;
    }

    public AssetbundleLoader_Async()
    {
    }

    /// <summary>The bundle cache of the synchronous loader.</summary>
    private static BundleCache _assetbundleDic => AssetbundleLoader._assetbundleDic;

    /// <summary>The manifest of this loader has been read (it is read once per process).</summary>
    public static bool HasManifest => _manifest is not null;

    /// <summary>
    /// Starts over as if the process had just begun: the location taken from <paramref name="runtime"/> and the
    /// manifest forgotten; see <see cref="GameLayer.Reset"/>.
    /// </summary>
    internal static void ResetStatics(EngineRuntime runtime)
    {
        _manifest = null;
        _opening = new Dictionary<string, Task<ResourceBundle?>>(StringComparer.Ordinal);
        Download_Path_Async = runtime.App.DataDirectory + "/async";
    }

    /// <summary>The asset named after <paramref name="path"/>'s file name out of its refreshed bundle, or none.</summary>
    public static async Task<T?> LoadRes<T>(string path)
        where T : Asset
    {
        var bundle = await LoadAssetBundleDependcy(path);
        if (bundle is null)
        {
            return null;
        }

        return bundle.LoadObject(AssetPath.ObjectName(path)) as T;
    }

    /// <summary>The open bundle of <paramref name="path"/>, its dependencies refreshed and opened first; or none.</summary>
    public static async Task<ResourceBundle?> LoadAssetBundleDependcy(string path)
    {
        if (_manifest is null)
        {
            EngineRuntime.Current.Bundles.SetContentKey(GameDefine.key);
            await LoadManifest();
        }

        if (_manifest is null)
        {
            return null;
        }

        Debug.Log("Load Res: " + path);
        await LoadAllDependencies(path);
        return await LoadAssetBundle(path);
    }

    /// <summary>Pre-downloads each listed object template (path without extension), in list order; nothing is opened.</summary>
    public static async Task PreDownloadPrefabRes(List<string> resourcePaths)
    {
        foreach (var path in resourcePaths)
        {
            await PreDownloadResourceWithDependencies(path.ToLowerInvariant() + ".prefab");
        }
    }

    /// <summary>Refreshes the bundle of <paramref name="path"/> and every bundle it needs, each after what it needs; nothing is opened.</summary>
    /// <exception cref="InvalidOperationException">The manifest of the asynchronous download location cannot be read.</exception>
    public static async Task PreDownloadResourceWithDependencies(string path)
    {
        var p = path.ToLowerInvariant();
        Debug.Log("QVZ：预加载：" + p);
        if (_manifest is null)
        {
            await LoadManifest();
        }

        if (_manifest is null)
        {
            throw new InvalidOperationException(
                $"Cannot pre-download {p}: the bundle manifest {Download_Path_Async}/{BundleManifest.DefaultBundleName} could not be read.");
        }

        foreach (var dependency in _manifest.GetAllDependencies(p))
        {
            await VersionMgr_Async.instance.MakeSureLocalLatest(dependency);
        }

        await VersionMgr_Async.instance.MakeSureLocalLatest(p);
    }

    private static async Task LoadManifest()
    {
        var name = BundleManifest.DefaultBundleName;
        await VersionMgr_Async.instance.MakeSureLocalLatest(name);
        var file = string.Format("{0}/{1}", Download_Path_Async, name);
        Debug.Log("manifestInfo:" + name);
        Debug.Log("assetbundleFile:" + file);
        Debug.Log("jar:file://" + EngineRuntime.Current.App.PackageArea + "!/assets");

        if (!ManifestFile.TryRead(file, out var manifest, out var problem) && File.Exists(file))
        {
            // Counted current by its recorded digest like any bundle: a damaged copy is dropped and fetched once more.
            EngineRuntime.Current.Log.Warning($"The bundle {file} cannot be opened ({problem}); it is removed and downloaded again.");
            VersionMgr_Async.instance.ForgetDamaged(name);
            await VersionMgr_Async.instance.MakeSureLocalLatest(name);
            ManifestFile.TryRead(file, out manifest, out problem);
        }

        if (manifest is null)
        {
            if (File.Exists(file))
            {
                EngineRuntime.Current.Log.Warning($"The bundle {file} cannot be opened: {problem ?? "it holds no manifest"}");
            }

            return;
        }

        _manifest = manifest;
        Debug.Log("Load Manifest Finished");
    }

    private static Task LoadAllDependencies(string assetBundleName) =>
        LoadAllDependencies(assetBundleName, new HashSet<string>(StringComparer.OrdinalIgnoreCase) { assetBundleName });

    // Depth first, each bundle after what it needs, then the bundle itself. onPath holds the current branch only:
    // a bundle shared by two branches is walked once per branch, while a cycle is cut with an error line.
    private static async Task LoadAllDependencies(string assetBundleName, HashSet<string> onPath)
    {
        foreach (var dependency in _manifest!.GetDirectDependencies(assetBundleName))
        {
            if (!onPath.Add(dependency))
            {
                Debug.LogError($"The bundle manifest has a dependency cycle: {assetBundleName} depends on {dependency}, which is already being loaded; the cycle is not followed.");
                continue;
            }

            Debug.Log("Load dependency: " + dependency);
            await LoadAllDependencies(dependency, onPath);
            onPath.Remove(dependency);
        }

        await LoadAssetBundle(assetBundleName);
    }

    private static async Task<ResourceBundle?> LoadAssetBundle(string path)
    {
        var key = BundleCache.KeyOf(path);

        // Names come from callers and from the manifest; one that would leave the location is refused outright.
        ContainedPath.Combine(Download_Path_Async, key);

        // Any entry answers, even one that holds nothing or a closed bundle: this loader never retries what is cached.
        if (_assetbundleDic.TryGetValue(key, out var cached))
        {
            return cached;
        }

        // A load of this loader is fetching or opening it: its bundle is this one's too.
        if (_opening.TryGetValue(key, out var opening))
        {
            return await opening;
        }

        var downloads = VersionMgr_Async.instance.DownLoadingList;
        if (downloads.Contains(key))
        {
            // Another request (a pre-download) is fetching this file; whatever the cache holds once it has ended.
            await EngineRuntime.Current.Tasks.WaitWhile(() => downloads.Contains(key));
            return _assetbundleDic.TryGetValue(key, out var after) ? after : null;
        }

        var load = RefreshAndOpen(key);
        var loads = _opening;
        if (!load.IsCompleted)
        {
            loads[key] = load;
        }

        try
        {
            return await load;
        }
        finally
        {
            loads.Remove(key);
        }
    }

    private static async Task<ResourceBundle?> RefreshAndOpen(string key)
    {
        await VersionMgr_Async.instance.MakeSureLocalLatest(key);
        var file = Download_Path_Async + "/" + key;
        var bundle = EngineRuntime.Current.Bundles.Open(file, out var problem);
        var recorded = EngineRuntime.Current.Preferences.HasKey(key);
        if (bundle is null && (File.Exists(file) || recorded))
        {
            // A damaged copy, or a recorded one that is gone, counts as current by its recorded digest; the record
            // is dropped and the file fetched once more now.
            EngineRuntime.Current.Log.Warning(File.Exists(file)
                ? $"The bundle {file} cannot be opened ({problem}); it is removed and downloaded again."
                : $"The bundle {file} was recorded as downloaded but is missing; it is downloaded again.");
            VersionMgr_Async.instance.ForgetDamaged(key);
            await VersionMgr_Async.instance.MakeSureLocalLatest(key);
            bundle = EngineRuntime.Current.Bundles.Open(file, out problem);
        }

        if (bundle is not null)
        {
            _assetbundleDic[key] = bundle;
        }
        else
        {
            Debug.LogError("从路径加载 AssetBundle 失败: " + file);
            if (File.Exists(file))
            {
                EngineRuntime.Current.Log.Warning($"The bundle {file} cannot be opened: {problem}");
            }
        }

        return bundle;
    }
}
