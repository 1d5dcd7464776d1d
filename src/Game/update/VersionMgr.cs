using Engine.Scene;

namespace AssetBundleFramework;

/// <summary>The resource version manager of the boot: version check, update list, downloads, loading.</summary>
public class VersionMgr
{
    public static VersionMgr? instance;

    public Dictionary<string, string> dicDownLoadPath = new();

    public Dictionary<string, string> dicDownLoadLocalPath = new();

    public Dictionary<string, string> dicPackagePath = new();

    private readonly DownloadMgr m_DownloadMgr;

    public VersionMgr()
    {
        instance = this;
        m_DownloadMgr = new SceneObject("DownloadMgr").AddComponent<DownloadMgr>();
    }

    public bool isDone { get; set; }

    public bool CheckFileIsInVersionFile(string path) => dicDownLoadLocalPath.ContainsKey(path);

    public void StartCheckVersion(Action<bool> versionCheckEvent)
    {
        isDone = false;
        versionCheckEvent(false);
    }

    public void DownLoadFiles(Action<float> downLoadProgress, Action downLoadEvent) => downLoadEvent();

    public void LoadAllAsset(Action loadEnd)
    {
        Match.Hot.HotDllMgr.InitAot();
        loadEnd();
    }
}
