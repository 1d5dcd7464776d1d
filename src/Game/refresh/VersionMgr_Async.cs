using Engine;
using Engine.Web;
using Formats;
using Formats.Lists;
using Formats.Storage;

namespace AssetBundleFramework;

/// <summary>
/// Brings single files below the asynchronous download location up to date against the on-demand list
/// "Version_async.txt", one file per call and only when asked. Whether a copy is current is decided by the digest
/// recorded in the stored preferences when it was stored, never by hashing the file.
/// </summary>
public class VersionMgr_Async
{
    private const string ListName = ContentPaths.OnDemandListName;
    private const int MaxRetries = 5;
    private const int RequestTimeoutSeconds = 100;

    // A file that arrives but cannot be stored is asked for again; this many failed writes end the download,
    // since a disk that refuses the file three times running will not take it on the fourth.
    private const int MaxWriteFailures = 3;

    private static VersionMgr_Async? _instance;

    private readonly Dictionary<string, ResItem> cdnResItems;

    /// <summary>Relative paths whose download is running, in the order they started.</summary>
    public List<string> DownLoadingList;

    private VersionMgr_Async()
    {
        cdnResItems = new Dictionary<string, ResItem>(StringComparer.Ordinal);
        DownLoadingList = new List<string>();

        // Made before the first download of the process: what a killed replace left behind can go.
        if (EngineRuntime.HasCurrent)
        {
            StoreTempFiles.Sweep(AssetbundleLoader_Async.Download_Path_Async, EngineRuntime.Current.Log);
        }
    }

    public static VersionMgr_Async instance => _instance ??= new VersionMgr_Async();

    /// <summary>Forgets the manager, so the next use starts with an empty list; see <see cref="GameLayer.Reset"/>.</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        PlayStorageTip.ResetStatics();
    }

    /// <summary>
    /// Completes once the file <see cref="AssetbundleLoader_Async.Download_Path_Async"/> + "/" + path is as current
    /// as it can be made: already current, downloaded now, not listed, or every attempt failed. Fails only when the
    /// list cannot be read (no resource base yet, a malformed line) or when the path would leave the location.
    /// </summary>
    public async Task MakeSureLocalLatest(string path)
    {
        RefuseUnsafe(path);
        var preferences = EngineRuntime.Current.Preferences;
        if (preferences.HasKey(path))
        {
            var md5 = preferences.GetString(path);
            if (await CheckIsNew(path, md5))
            {
                return;
            }

            await Download(path);
            return;
        }

        if (DownLoadingList.Contains(path))
        {
            Debug.Log("QVZ：正在下载：" + path);
            await EngineRuntime.Current.Tasks.WaitWhile(() => DownLoadingList.Contains(path));
            return;
        }

        await Download(path);
    }

    /// <summary>
    /// A stored file that will not open: the file and its recorded digest go, so the next call downloads it again
    /// instead of counting the damaged copy as current for ever.
    /// </summary>
    public void ForgetDamaged(string path)
    {
        RefuseUnsafe(path);
        EngineRuntime.Current.Preferences.DeleteKey(path);
        try
        {
            File.Delete(AssetbundleLoader_Async.Download_Path_Async + "/" + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineRuntime.Current.Log.Warning($"The damaged file {path} could not be removed: {ex.Message}");
        }
    }

    /// <summary>Reads the on-demand list into memory; entries are added or replaced, never removed.</summary>
    public async Task GetAllCDNItems()
    {
        var address = GameDefine.ResURL_Async + ListName;
        using var request = EngineWebRequest.Get(EngineRuntime.Current, address);
        await request;
        if (!request.IsSuccess)
        {
            Debug.Log(request.Error);
            return;
        }

        ReadList(request.Text ?? string.Empty);
    }

    private void ReadList(string text)
    {
        // A path listed twice is taken from its last line, as entries are added or replaced. The lines before a
        // broken one are kept, then the broken one fails the call.
        var list = ResourceListFormat.ReadUpToProblem(text, out var problem, cleanDigests: true, refuseRepeats: false);

        if (list.Version is not null)
        {
            GameDefine.resVersion = list.Version;
        }

        foreach (var file in list.Files)
        {
            cdnResItems[file.Path] = new ResItem
            {
                res_path = file.Path,
                res_md5 = file.Md5,
                res_url = GameDefine.ResURL_Async + file.Path,
            };
        }

        if (problem is not null)
        {
            throw new IndexOutOfRangeException($"{ListName} line {problem.LineNumber} {problem.Problem}.");
        }
    }

    private async Task<bool> CheckIsNew(string path, string md5)
    {
        if (cdnResItems.Count == 0)
        {
            await GetAllCDNItems();
        }

        return cdnResItems.TryGetValue(path, out var item) && string.Equals(item.res_md5, md5, StringComparison.Ordinal);
    }

    private async Task Download(string path)
    {
        if (DownLoadingList.Contains(path))
        {
            return;
        }

        Debug.Log("QVZ：开始下载：" + path);
        if (cdnResItems.Count == 0)
        {
            await GetAllCDNItems();
        }

        if (!cdnResItems.TryGetValue(path, out var item))
        {
            return;
        }

        var url = item.res_url!;
        DownLoadingList.Add(path);
        var success = false;
        try
        {
            var retries = 0;
            var writeFailures = 0;
            while (retries <= MaxRetries && !success && writeFailures < MaxWriteFailures)
            {
                using var request = EngineWebRequest.Get(EngineRuntime.Current, url, RequestTimeoutSeconds);
                await request;
                if (request.IsSuccess)
                {
                    var relative = item.res_path!;
                    RefuseUnsafe(relative);
                    var target = AssetbundleLoader_Async.Download_Path_Async + "/" + relative;
                    if (WriteUpdateFileToDisk(target, request.Data ?? Array.Empty<byte>()))
                    {
                        // The digest is recorded only once the file is in place, so a crash in between re-downloads it.
                        await EngineRuntime.Current.Tasks.NextFrame();
                        EngineRuntime.Current.Preferences.SetString(path, item.res_md5 ?? string.Empty);
                        success = true;
                    }
                    else
                    {
                        writeFailures++;
                    }
                }
                else
                {
                    retries++;
                    Debug.LogError(string.Format("下载失败（{0}），重试第 {1} 次: {2}", path, retries, request.Error));
                    await EngineRuntime.Current.Tasks.Delay(MathF.Pow(2, retries));
                }
            }
        }
        finally
        {
            DownLoadingList.Remove(path);
        }

        if (success)
        {
            Debug.Log("下载成功：" + path);
        }
        else
        {
            Debug.LogError("下载失败（" + path + "），多次尝试后仍未成功");
        }
    }

    private bool WriteUpdateFileToDisk(string path, byte[] content)
    {
        try
        {
            var slash = path.LastIndexOf('/');
            if (slash > 0)
            {
                var dir = path.Substring(0, slash);
                if (!Directory.Exists(dir))
                {
                    Directory.CreateDirectory(dir);
                }
            }

            // Written beside the target and renamed over it: a reader never sees half a file, nor old bytes past a shorter new end.
            AtomicFile.WriteAllBytes(path, content);
            Debug.Log("QVZ：本地存储：" + path + "成功");
            PlayStorageTip.Stored();
            return true;
        }
        catch (Exception ex)
        {
            Debug.LogError("写入下载文件到磁盘时发生异常: " + ex.Message);

            // During play nobody watches the game log: why the file is missing goes to the engine's log as well.
            var why = StorageProblem.IsFull(ex) ? "the storage is full" : "the folder cannot be written";
            EngineRuntime.Current.Log.Error($"Storing {path} failed, {why}: {ex.Message}");
            PlayStorageTip.Failed(EngineRuntime.Current);
            return false;
        }
    }

    // Paths name files below the asynchronous download location; one that would leave it is refused outright.
    private static void RefuseUnsafe(string path) => ContainedPath.Combine(AssetbundleLoader_Async.Download_Path_Async, path);
}
