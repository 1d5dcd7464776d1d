using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Json;
using Engine.Scene;
using Engine.Web;
using Formats;
using Formats.Storage;
using Match.Hot;

namespace AssetBundleFramework;

/// <summary>
/// The resource version manager of the boot. It asks the game server for the version reply, reads the server's,
/// the package's and the earlier downloads' resource lists, decides by version and digest which files must be
/// downloaded, downloads them one after the other into the download location and records them. The loaders ask
/// the manager constructed last (<see cref="instance"/>) which files are downloaded.
/// </summary>
public partial class VersionMgr
{
    private const string versionConfig = ContentPaths.ResourceListName;

    private string _resVersion = "1.0.0";

    private string _appVersion = "1.0.1";

    private readonly List<ResItem> listFile = new();

    private readonly Dictionary<string, ResItem> dicFile = new(StringComparer.Ordinal);

    private readonly List<ResItem> listNeedUpdate = new();

    /// <summary>Relative path to digest of every file of the server resource list; filled when loading starts.</summary>
    public Dictionary<string, string> dicDownLoadPath = new(StringComparer.Ordinal);

    /// <summary>
    /// Relative path to digest of the files the download location holds for use. Entries are never removed one by
    /// one (only the whole table is cleared), so enumeration keeps the order in which they were first added: the
    /// order of the downloaded version file.
    /// </summary>
    public Dictionary<string, string> dicDownLoadLocalPath = new(StringComparer.Ordinal);

    /// <summary>Relative path to digest of the copies inside the package.</summary>
    public Dictionary<string, string> dicPackagePath = new(StringComparer.Ordinal);

    /// <summary>Position in the update list of the file being downloaded.</summary>
    public int _downloadIndex;

    private readonly DownloadMgr m_DownloadMgr;

    /// <summary>The manager constructed last.</summary>
    public static VersionMgr? instance;

    private Action<bool>? checkVersionEvent;

    private Action? downLoadEvent;

    private Action<float>? downLoadProgress;

    private string? packageResVersion;

    private string? downLocalResVersion;

    private string? downCdnResVersion;

    private readonly string versionFile = ContentPaths.DownloadedVersionFile;

    // Files of the data directory itself that are replaced through a temporary file beside them.
    private static readonly string[] s_dataDirectoryFiles = { "prefs.json", "native_side.json" };

    private Action? loadEnd;

    // Files stored by this update, each flushed to disk before the version file lists them.
    private readonly StoredFileBatch storedFiles = new();

    // The files below the download location, as the start-up sweep found them; for the digest comparison after it.
    private HashSet<string>? filesPresent;

    // The update list as announced to the download chain's reading ahead.
    private UpcomingDownload[]? upcoming;

    // Pauses between attempts at a file that keeps failing; made with the runtime's shared random generator.
    private RetryBackoff? backoff;

    /// <summary>The package's resource list, read through a local request.</summary>
    private string PackageListPath => m_DownloadMgr.Runtime.App.PackageArea + "/" + ContentPaths.PackageListPath;

    /// <summary>Where large downloads stream to and broken-off ones are kept for resuming: beside the download location.</summary>
    private static string PartialLocation => DownloadConfig.downLoadPath + ".partial";

    public VersionMgr()
    {
        instance = this;
        m_DownloadMgr = new SceneObject(EngineRuntime.Current, "DownloadMgr").AddComponent<DownloadMgr>();
    }

    /// <summary>Cleared when a check starts; set when the update has ended.</summary>
    public bool isDone { get; set; }

    public string ResVersion
    {
        get => _resVersion;
        set
        {
            _resVersion = value;
            EngineRuntime.Current.Preferences.SetString("ResVersion", value);
        }
    }

    public string AppVersion
    {
        get => _appVersion;
        set
        {
            _appVersion = value;
            EngineRuntime.Current.Preferences.SetString("AppVersion", value);
        }
    }

    /// <summary>Starts the version check; <paramref name="versionCheckEvent"/> gets true when files must be downloaded.</summary>
    public void StartCheckVersion(Action<bool> versionCheckEvent)
    {
        isDone = false;
        checkVersionEvent = versionCheckEvent;
        CheckResVersion();
    }

    /// <summary>The address of the version request, with the signed common parameters.</summary>
    public string GetVersionUrl()
    {
        var url = Launcher.instance!.netUrl!.GetUrl("/u3dupdate", true);
        Debug.Log(url);
        return url;
    }

    /// <summary>True when the download location holds the file <paramref name="path"/> for use (exact, case-sensitive).</summary>
    public bool CheckFileIsInVersionFile(string path) => dicDownLoadLocalPath.ContainsKey(path);

    /// <summary>
    /// One GET of the version reply; hands the body to <paramref name="callBack"/>, with an enciphered reply's
    /// record deciphered. A failed request ends the routine without calling back.
    /// </summary>
    public IEnumerator SendGet(string url, Action<string?>? callBack, bool isHead)
    {
        Debug.Log("++++" + url);
        using var request = NewGet(url, isHead);
        yield return request;
        if (!request.IsSuccess)
        {
            Debug.LogError("Connect Error:" + request.Error);
            checkRequestError = request.Error;
            yield break;
        }

        var text = request.Text;
        if (!string.IsNullOrEmpty(text))
        {
            var envelope = JsonMapper.ToObject<MsgData>(text);
            try
            {
                var data = JsonMapper.ToJson(Member(text, "data"));
                if (envelope.ecp == 1)
                {
                    Debug.Log("ResCallBack:" + data);
                    data = data.Replace("\"", string.Empty, StringComparison.Ordinal);
                    text = JsonMapper.ToJson(Member(SDK.SdkMgr.Instance.GetDecryptData(data), "data"));
                }
            }
            catch (Exception ex)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "解析错误:{0}", ex.Message));
                text = request.Text;
            }
        }

        Debug.Log(request.Text);
        callBack?.Invoke(text);
    }

    /// <summary>One GET of a resource list; hands the body to <paramref name="callBack"/>. A failed request ends the routine without calling back.</summary>
    public IEnumerator SendGetRes(string url, Action<string?>? callBack, bool isHead)
    {
        Debug.Log(url);
        using var request = NewGet(url, isHead);
        yield return request;
        if (!request.IsSuccess)
        {
            Debug.LogError("Connect Error:" + request.Error);
            checkRequestError = request.Error;
            yield break;
        }

        var text = request.Text;
        Debug.Log(text);
        callBack?.Invoke(text);
    }

    /// <summary>
    /// Downloads the update list one file after the other, then writes the downloaded version file and calls
    /// <paramref name="downLoadProgress"/> with 1 and <paramref name="downLoadEvent"/>. With nothing to download only
    /// <paramref name="downLoadEvent"/> is called, at once.
    /// </summary>
    public void DownLoadFiles(Action<float> downLoadProgress, Action downLoadEvent)
    {
        ArgumentNullException.ThrowIfNull(downLoadProgress);
        ArgumentNullException.ThrowIfNull(downLoadEvent);
        UpdateProgress.Set(0.4f);
        if (listNeedUpdate.Count == 0)
        {
            isDone = true;
            downLoadEvent();
            return;
        }

        this.downLoadProgress = downLoadProgress;
        this.downLoadEvent = downLoadEvent;
        BeginKeepingReplacedFiles();
        m_DownloadMgr.StartRoutine(PrepareChangedBytes());
    }

    /// <summary>Records every listed file, runs the code loader and calls <paramref name="loadEnd"/> one frame later.</summary>
    public void LoadAllAsset(Action loadEnd)
    {
        this.loadEnd = loadEnd;
        m_DownloadMgr.StartRoutine(LoadAllAsset());
    }

    private EngineWebRequest NewGet(string url, bool isHead) =>
        isHead
            ? EngineWebRequest.Get(m_DownloadMgr.Runtime, url, "Content-Type", "application/x-www-form-urlencoded")
            : EngineWebRequest.Get(m_DownloadMgr.Runtime, url);

    /// <summary>The member <paramref name="name"/> of the JSON object <paramref name="json"/>; an error when there is none.</summary>
    private static JsonNode? Member(string json, string name)
    {
        var node = JsonMapper.Parse(json) as JsonObject
            ?? throw new FormatException("The text is not a JSON object.");
        return node.TryGetPropertyValue(name, out var member)
            ? member
            : throw new KeyNotFoundException($"The JSON object has no member \"{name}\".");
    }

    private void CheckResVersion()
    {
        GetResData();
        Debug.Log("*CheckResVersion***11222");
    }

    private void GetResData()
    {
        if (!GameDefine.isVersion)
        {
            checkVersionEvent?.Invoke(false);
            return;
        }

        UpdateProgress.Set(0.2f);
        m_DownloadMgr.StartRoutine(CheckUntilAnswered());
        m_DownloadMgr.StartRoutine(StartOfflineWhenNoAnswer());
    }

    private void ResCallBack(string? json)
    {
        Debug.Log("ResCallBack: " + json);
        if (string.IsNullOrEmpty(json))
        {
            throw new InvalidDataException("The version reply is empty.");
        }

        if (JsonMapper.Parse(json) is JsonObject reply && reply.TryGetPropertyValue("data", out var data))
        {
            json = JsonMapper.ToJson(data);
        }

        if (JsonMapper.Parse(json) is not JsonObject)
        {
            throw new InvalidDataException("The version reply holds no update record: " + json);
        }

        var record = JsonMapper.ToObject<UpdateData>(json);
        Debug.Log("ResURL: " + record.url);
        GameDefine.ResURL = record.url ?? string.Empty;

        // The list at GameDefine.ResURL is read next, by the same attempt (CheckUntilAnswered).
    }

    private void DownLoadResConfig(string? json) => ReadResFiles(json);

    private void ReadResFiles(string? info)
    {
        UpdateProgress.Set(0.23f);
        var list = servedList ?? ReadList(info, servedList: true, "the server resource list");
        servedList = null;
        if (list.Version is not null)
        {
            downCdnResVersion = list.Version;
            GameDefine.resVersion = list.Version;
        }

        foreach (var file in list.Files)
        {
            var item = new ResItem { res_path = file.Path, res_md5 = file.Md5, res_url = GameDefine.ResURL + file.Path };
            dicFile.Add(file.Path, item);
            listFile.Add(item);
        }

        GetPackageResVersion();
    }

    private void GetPackageResVersion()
    {
        UpdateProgress.Set(0.28f);
        var path = PackageListPath;
        Debug.Log("packageResPath: " + path);
        m_DownloadMgr.StartRoutine(ReadFileFromAndroid(path, GetLocalDownResVersion));
    }

    // The package area may lie inside the application package, so it is read through a local web request everywhere.
    // Its list is usually read already, while the version request was out (ReadPackageListAhead).
    private IEnumerator ReadFileFromAndroid(string path, Action? endCallBack)
    {
        Debug.Log("ReadFileFromAndroid");
        var ahead = TakePackageListAhead(path);
        using var request = ahead?.Request ?? EngineWebRequest.Get(m_DownloadMgr.Runtime, path);
        yield return request;
        if (!request.IsSuccess)
        {
            Debug.Log("ReadFileFromAndroid Error: " + request.Error + " ");
            yield break;
        }

        var list = ahead is { Read: { } read } ? read.Take() : ReadList(request.Text, servedList: false, "the package resource list");
        if (list.Version is not null)
        {
            packageResVersion = list.Version;
            GameDefine.baseVersion = list.Version;
        }

        foreach (var file in list.Files)
        {
            dicPackagePath.Add(file.Path, file.Md5);
        }

        endCallBack?.Invoke();
    }

    private void GetLocalDownResVersion()
    {
        UpdateProgress.Set(0.33f);
        GoBackFromFailedVersion();
        var file = DownloadConfig.downLoadPath + "/" + versionFile;

        // Nothing of this store is being written yet: what a killed replace left behind can go. The same walk tells
        // the digest comparison which files the folder holds, instead of one look per listed file.
        filesPresent = new HashSet<string>(StringComparer.Ordinal);
        StoreTempFiles.Sweep(DownloadConfig.downLoadPath, Log, filesPresent);

        // The preference and native-side files are only replaced on the main thread, so none is being saved now.
        StoreTempFiles.SweepFilesOf(m_DownloadMgr.Runtime.App.DataDirectory, s_dataDirectoryFiles, Log);

        // A damaged record is moved aside and the boot goes on as without one; the digests then repair it.
        if (DownloadedVersionRecord.Read(file, Log) is { } list)
        {
            if (list.Version is not null)
            {
                downLocalResVersion = list.Version;
                recordVersion = list.Version;
            }

            foreach (var entry in list.Files)
            {
                dicDownLoadLocalPath[entry.Path] = entry.Md5;
            }
        }

        UnlistMissingDownloads();
        GetResEnd();
    }

    private void GetResEnd()
    {
        UpdateProgress.Set(0.36f);
        var serverBad = ServerVersionIsBad();
        if (!serverBad && CompareVersion())
        {
            try
            {
                CompareMd5Local();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A copy that cannot be hashed: the folder cannot be read, and nothing in this boot will change that.
                BootFailure.Stop(m_DownloadMgr.Runtime, $"The download location {DownloadConfig.downLoadPath} cannot be read: {ex.Message}");
                return;
            }
        }
        else if (!serverBad && !string.IsNullOrEmpty(downLocalResVersion) && CompareStringVersions(packageResVersion, downLocalResVersion) >= 0)
        {
            // A package at least as new as the earlier downloads: its own files are read again.
            dicDownLoadLocalPath.Clear();
            File.Delete(DownloadConfig.downLoadPath + "/" + versionFile);
        }
        else if (missingDownloads.Count > 0)
        {
            FetchMissingDownloads();
        }

        // What the folder held is only true for this comparison.
        filesPresent = null;
        checkVersionEvent?.Invoke(listNeedUpdate.Count > 0);
    }

    private bool CompareVersion()
    {
        var c = CompareStringVersions(downCdnResVersion, packageResVersion);
        if (string.IsNullOrEmpty(downLocalResVersion))
        {
            return c > 0;
        }

        if (c <= 0)
        {
            return false;
        }

        return CompareStringVersions(downCdnResVersion, downLocalResVersion) > 0;
    }

    private int CompareStringVersions(string? version1, string? version2)
    {
        Debug.Log("VersionCompare version1:" + version1 + " version2:" + version2);
        return ResourceVersion.Compare(version1, version2);
    }

    /// <summary>Builds the update list: the server's files whose current copy is neither in the package nor downloaded.</summary>
    private void CompareMd5Local()
    {
        UpdateProgress.Set(0.4f);
        listNeedUpdate.Clear();
        currentCopies.Clear();
        upcoming = null;
        if (listFile.Count == 0)
        {
            return;
        }

        var log = Debug.EnableLog;
        foreach (var item in listFile)
        {
            var path = item.res_path!;
            var md5 = item.res_md5!;
            var local = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", DownloadConfig.downLoadPath, path);
            if (dicPackagePath.TryGetValue(path, out var pack))
            {
                if (pack == md5)
                {
                    continue;
                }

                if (File.Exists(local))
                {
                    var d = VersionHelper.GetMd5Val(local);
                    if (log)
                    {
                        Debug.Log(path);
                        Debug.Log("Down:" + d + " res:" + md5 + " pack:" + pack);
                    }

                    if (d == md5)
                    {
                        SetCurrentCopy(path, md5);
                        continue;
                    }

                    currentCopies[path] = d;
                }
                else if (log)
                {
                    Debug.Log(path);
                    Debug.Log("res:|" + md5 + "| pack:|" + pack + "|");
                }
            }
            else if ((filesPresent?.Contains(path) ?? File.Exists(local)) && VersionHelper.GetMd5Val(local) is var held)
            {
                if (held == md5)
                {
                    // Listed as well, or the loaders would never find a copy that only the download location has
                    // (one stored by an update that was interrupted before it wrote the version file).
                    SetCurrentCopy(path, md5);
                    continue;
                }

                // An older copy: a patch may turn it into the new one.
                currentCopies[path] = held;
            }

            if (log)
            {
                Debug.Log("NeedUpdate:" + path);
            }

            listNeedUpdate.Add(item);
        }

        Debug.Log(string.Format(CultureInfo.InvariantCulture, "listNeedUpdate Count:{0}", listNeedUpdate.Count));

        // Copies found current that the record lacks or holds wrongly (an update killed before it wrote the record):
        // with nothing to download the record would never be written again, so it is put right now.
        // A record left at the recheck version by a dropped file is put back at the server's version as well, or
        // every boot would compare the digests again.
        if (listNeedUpdate.Count == 0 && (recordBehindDisk || downLocalResVersion == RecheckVersion))
        {
            RewriteRecord(downCdnResVersion ?? string.Empty, recordBehindDisk
                ? "it did not match the copies the digests found current"
                : "every copy it lists is current");
        }
    }

    private void DownloadUpdateFiles(int index, float delay)
    {
        var n = listNeedUpdate.Count;

        // Files a pack has stored already are passed over; the pack showed their progress.
        while (index < n && storedFromPack.Contains(index))
        {
            index++;
        }

        _downloadIndex = index;
        if (!repairing)
        {
            UpdateProgress.Set(0.4f + (FilesDoneBefore(index) * 0.2f) / n);
        }

        if (index < n)
        {
            var item = listNeedUpdate[index];
            if (Debug.EnableLog)
            {
                Debug.Log("Begin download update files " + item.res_url);
            }

            // The files after this one are fetched while it is stored (one request at a time, in list order); a
            // retry after a pause asks for its file anew.
            var patch = PatchFor(item);
            var (url, partialKey) = SourceOf(item, patch);
            chainPatch = patch;
            var announced = delay > 0 ? null : UpcomingDownloads();
            m_DownloadMgr.ReadAhead(announced, announced is null ? 0 : upcomingPosition![index]);
            m_DownloadMgr.DownloadFile(url, new PartialDownloadFile(PartialLocation, partialKey), OnUpdateFileDownloadFinised, delay);
            return;
        }

        m_DownloadMgr.ReadAhead(null, 0);

        foreach (var item in listNeedUpdate)
        {
            dicDownLoadLocalPath[item.res_path!] = item.res_md5!;
        }

        try
        {
            // A repair after loading keeps the version the record had; an update records the server's.
            var version = repairing || keepRecordVersion ? recordVersion ?? downCdnResVersion : downCdnResVersion;
            var text = ResourceList.WriteDownloadedVersionFile(version ?? string.Empty, dicDownLoadLocalPath);

            // The version file vouches for the files it lists, so their bytes reach the disk before it does.
            storedFiles.FlushAll();
            AtomicFile.WriteAllText(DownloadConfig.downLoadPath + "/" + versionFile, text);
            recordVersion = version;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StoreFailed("the downloaded version file " + DownloadConfig.downLoadPath + "/" + versionFile, ex);
            return;
        }
        catch (Exception ex)
        {
            EngineRuntime.Current.Log.Error("Writing the downloaded version file failed: " + ex);
            return;
        }

        storedFiles.Clear();
        isDone = true;
        downLoadProgress?.Invoke(1f);
        downLoadEvent?.Invoke();
    }

    private void OnUpdateFileDownloadFinised(ResumableDownload? webRequest)
    {
        if (chainPatch is { } patch)
        {
            OnPatchDownloaded(webRequest, patch);
            return;
        }

        if (webRequest is null)
        {
            RetryLater(requestFailed: true);
            return;
        }

        // A large body that could not be stored as it streamed in: the update stops as for any file it cannot store.
        if (webRequest.StoreError is { } storing)
        {
            Debug.LogError("write download file to disk exception " + storing.Message);
            m_DownloadMgr.ReadAhead(null, 0);
            StoreFailed(webRequest.PartialFile.DataPath, storing);
            return;
        }

        var log = Debug.EnableLog;
        if (log)
        {
            Debug.Log(webRequest.Url);
        }

        // The digest was taken over the whole body as it arrived, kept bytes of an earlier attempt included.
        var item = listNeedUpdate[_downloadIndex];
        var d = webRequest.ReceivedMd5;
        if (!string.Equals(d, item.res_md5, StringComparison.Ordinal))
        {
            // Not kept for resuming: those bytes are what was wrong. Bytes that keep failing their digest mean the
            // content tree is wrong: worth an alert, and a pause.
            webRequest.PartialFile.Discard();
            var error = $"Digest mismatch: {item.res_url} expected {item.res_md5}, received {d}";
            Log.Warning("Download failed: " + error);
            LogoutTools.SendFailureAlert(item.res_url!, "digest", error);
            RetryLater(requestFailed: false);
            return;
        }

        var path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", DownloadConfig.downLoadPath, item.res_path);
        if (log)
        {
            Debug.Log(path);
        }

        var stored = webRequest.Data is { } content
            ? WriteUpdateFileToDisk(path, content)
            : MoveUpdateFileToDisk(path, webRequest.PartialFile, webRequest.Length);
        if (!stored)
        {
            m_DownloadMgr.ReadAhead(null, 0);
            return;
        }

        FileSucceeded(item);
        _downloadIndex = _downloadIndex + 1;
        DownloadUpdateFiles(_downloadIndex, -1);
    }

    // The update list as the download chain will ask for it; made again when a repair has added files to the list.
    // Files a pack stored are left out; a file with a usable patch is announced as its patch.
    private UpcomingDownload[] UpcomingDownloads()
    {
        if (upcoming is null || upcomingPosition is null || upcomingPosition.Length != listNeedUpdate.Count)
        {
            var files = new List<UpcomingDownload>(listNeedUpdate.Count);
            upcomingPosition = new int[listNeedUpdate.Count];
            for (var i = 0; i < listNeedUpdate.Count; i++)
            {
                if (storedFromPack.Contains(i))
                {
                    upcomingPosition[i] = -1;
                    continue;
                }

                var item = listNeedUpdate[i];
                var (url, partialKey) = SourceOf(item, PatchFor(item));
                upcomingPosition[i] = files.Count;
                files.Add(new UpcomingDownload(url, PartialLocation, partialKey));
            }

            upcoming = files.ToArray();
        }

        return upcoming;
    }

    private bool WriteUpdateFileToDisk(string path, byte[] content)
    {
        try
        {
            KeepReplacedFile(path);
            storedFiles.Add(DownloadStorage.ReplaceFile(DownloadConfig.downLoadPath, path, content), DownloadConfig.downLoadPath, content.Length);
            return true;
        }
        catch (Exception ex)
        {
            Debug.LogError("write download file to disk exception " + ex.Message);
            StoreFailed(path, ex);
            return false;
        }
    }

    /// <summary>Stores a large file that arrived in its partial file: renamed into place whole, like a replaced copy.</summary>
    private bool MoveUpdateFileToDisk(string path, PartialDownloadFile partial, long length)
    {
        try
        {
            KeepReplacedFile(path);
            storedFiles.Add(DownloadStorage.MoveIntoPlace(DownloadConfig.downLoadPath, path, partial.DataPath), DownloadConfig.downLoadPath, length);
            partial.Completed();
            return true;
        }
        catch (Exception ex)
        {
            Debug.LogError("write download file to disk exception " + ex.Message);
            StoreFailed(path, ex);
            return false;
        }
    }

    private IEnumerator LoadAllAsset()
    {
        // No download runs any more: bytes kept for one that never resumed are of no use now.
        PartialDownloadFile.Sweep(PartialLocation);
        foreach (var item in listFile)
        {
            dicDownLoadPath.TryAdd(item.res_path!, item.res_md5!);
        }

        BeginCountingStart();
        if (!TryInitAot())
        {
            // A damaged downloaded code bundle was dropped before anything was registered: fetch it and try once more.
            var repaired = false;
            RepairDroppedDownloads(() => repaired = true);
            while (!repaired)
            {
                yield return Engine.Loop.Wait.Frame;
            }

            HotDllMgr.InitAot();
        }

        yield return Engine.Loop.Wait.Frame;
        loadEnd?.Invoke();
    }

    /// <summary>
    /// Reads a resource list and refuses it whole when a path would leave the download location (an absolute path,
    /// "..", a drive letter, a backslash), or, for the served list whose files are stored, when it names one of the
    /// client's own files (the version file, a temporary-file name): such a list is not read, like a malformed one.
    /// </summary>
    private static ResourceList ReadList(string? text, bool servedList, string what) => ListRead.Of(text, servedList, what).Take();
}
