using System.Globalization;
using AssetBundleFramework;
using Engine.Json;
using Engine.Scene;
using Engine.UI;
using SDK;

/// <summary>
/// Drives the start of the application from the launch scene to the game's entry object: consent, the native
/// configuration, request parameters, the resource update, the code module and the entry object. Each stage
/// starts when the previous one reports back; nothing here polls or times out. Afterwards it stays, drawing
/// the frame-rate overlay and offering the loading screen and the request parameters through
/// <see cref="instance"/>.
/// </summary>
public class Launcher : Component
{
    public const string EntryPath = "AppRes/Entry/GameEntry";
    public const string EntrySuffix = ".prefab";

    /// <summary>Game time between the end of loading and the creation of the entry object.</summary>
    public const float EntryDelaySeconds = 0.2f;

    public static Launcher? instance;

    public Loading _Loading = null!;

    public NetUrl? netUrl;

    /// <summary>Offered to the game code; the launcher neither reads nor writes it.</summary>
    public bool isAgreed;

    private VersionMgr? versionMgr;

    private bool isIntoGame;

    // The entry object is tried once more after a repair of damaged downloads, not again.
    private bool entryRepaired;

    // Smoothed frame time for the overlay; starts from 0, so the first frames read high.
    private float deltaTime;

    // While the entry's first seconds of play decide whether this version starts well: the errors of its code.
    private GameErrorWatch? startWatch;

    // Seconds of play since the entry was made, while the start is being watched.
    private float startPlayed;

    /// <summary>Forgets the running launcher; the object itself stays in the scene.</summary>
    public void LoadingEnd() => instance = null;

    /// <summary>
    /// The game says it runs well (for example once its first screen is up): the version that runs becomes the
    /// device's last good version at once, rather than after the healthy-play setting's seconds of play. Ignored
    /// before the entry exists and after an error of the game's code in this start.
    /// </summary>
    public void ReportHealthy()
    {
        if (startWatch is { Failure: null })
        {
            EndStartWatch(healthy: true, null);
        }
    }

    protected override void Awake()
    {
        Runtime.App.Quitting += OnQuitting;
        instance = this;
        GameDefine.clientAppVersion = Runtime.App.VersionName;
        InitSdk();
    }

    protected override void OnDestroy() => Runtime.App.Quitting -= OnQuitting;

    // The game is closed in order while its start still proves itself: a player who quits at once is no failed start.
    private void OnQuitting()
    {
        if (startWatch is { Failure: null } watch)
        {
            startWatch = null;
            Runtime.Log.RemoveSink(watch);
            versionMgr?.EndedBeforeProving();
        }
    }

    protected override void Update()
    {
        deltaTime += (Runtime.Time.DeltaTime - deltaTime) * 0.1f;
        if (startWatch is { } watch)
        {
            startPlayed += Runtime.Time.DeltaTime;
            if (watch.Failure is { } failure)
            {
                EndStartWatch(healthy: false, "the game's code failed: " + failure);
            }
            else if (startPlayed >= LaunchSettings.HealthyPlaySeconds)
            {
                EndStartWatch(healthy: true, null);
            }
        }
    }

    private void EndStartWatch(bool healthy, string? why)
    {
        var watch = startWatch!;
        startWatch = null;
        Runtime.Log.RemoveSink(watch);
        if (healthy)
        {
            versionMgr?.StartedWell();
        }
        else
        {
            // Counted already, before its code ran: the next start of this version knows.
            Runtime.Log.Error($"Version {versionMgr?.StartingVersion} did not start well: {why}.");
            versionMgr?.StartFailed();
        }
    }

    protected override void OnGui(ImmediateGui gui)
    {
        gui.Color = new GuiColor(0f, 1f, 0f, 1f);
        gui.LabelFontSize = 24;
        var fps = 1f / deltaTime;
        gui.Label(new ScreenRect(10, 10, 200, 60), string.Format(CultureInfo.InvariantCulture, "FPS: {0:0.}", fps));
    }

    private void InitSdk()
    {
        SdkMgr.Instance.Init();
        SdkMgr.Instance.OnAgreeAlready(OnAgreeAlready);
        SdkMgr.Instance.OnRefuseAndExist(OnRefuseAndExist);
        SdkMgr.Instance.OnAgreeAndEnter(OnAgreeAndEnter);
    }

    private void OnAgreeAlready() => GameInit();

    private void OnRefuseAndExist() => Runtime.App.Quit();

    private void OnAgreeAndEnter() => GameInit();

    private void GameInit()
    {
        Debug.Log("++++++++++++++++2222");
        SdkMgr.Instance.SetOnGetCoinfig(OnGetConfig);
        GetConfig();
    }

    private void GetConfig()
    {
        var json = SdkMgr.Instance.GetConfig();
        SdkMgr.Instance.GetClientInfo();
        if (string.IsNullOrEmpty(json))
        {
            // Not ready yet: the native side delivers it through OnGetConfig.
            return;
        }

        ApplyConfig(json);
        IntoGame();
    }

    private void OnGetConfig(string info)
    {
        ApplyConfig(info);
        IntoGame();
    }

    /// <summary>
    /// Copies the three flags. A text that is not a configuration record counts as one without flags (all
    /// false) rather than stopping the boot: the player would otherwise be left on the loading screen.
    /// </summary>
    private static void ApplyConfig(string json)
    {
        SdkMgr.ConfmeData data;
        try
        {
            data = JsonRecord.FromJson<SdkMgr.ConfmeData>(json);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidOperationException)
        {
            Debug.LogError("The native configuration is unreadable, every flag is off: " + ex.Message);
            data = new SdkMgr.ConfmeData();
        }

        GameDefine.forbid_red_envelope = data.forbid_red_envelope;
        GameDefine.forbid_pai = data.forbid_pai;
        GameDefine.auth_type = data.ysdk_flag;
    }

    private void IntoGame()
    {
        if (isIntoGame)
        {
            return;
        }

        netUrl = new NetUrl();
        netUrl.Init();
        isIntoGame = true;
        SdkMgr.Instance.ReportData("u_loading_page_show", "timeStemp", TimeUtil.GetNowTimeFrom1970().ToString(CultureInfo.InvariantCulture));
        StartCheckVersion();
    }

    private void StartCheckVersion()
    {
        SdkMgr.Instance.ReportData("GameProgress", "CheckVersion", "Begin");
        versionMgr = new VersionMgr();
        versionMgr.StartCheckVersion(CheckVersionEnd);
    }

    private void CheckVersionEnd(bool isHaveUpdate)
    {
        SdkMgr.Instance.ReportData("GameProgress", "CheckVersion", "End");
        if (isHaveUpdate)
        {
            DownLoadFiles();
        }
        else
        {
            LoadAllAsset();
        }
    }

    private void DownLoadFiles()
    {
        if (versionMgr is null)
        {
            return;
        }

        _Loading.ShowLoading();
        SdkMgr.Instance.ReportData("GameProgress", "DownLoadFiles", "Begin");
        versionMgr.DownLoadFiles(DownLoadProgress, DownLoadAssetEnd);
    }

    private void DownLoadProgress(float progress) => _Loading.SetLoading(progress);

    private void DownLoadAssetEnd()
    {
        SdkMgr.Instance.ReportData("GameProgress", "DownLoadFiles", "End");
        LoadAllAsset();
    }

    private void LoadAllAsset()
    {
        BootReports.UpdateFinished();
        SdkMgr.Instance.ReportData("GameProgress", "LoadAllAsset", "Begin");
        versionMgr!.LoadAllAsset(LoadAllAssetEnd);
    }

    private void LoadAllAssetEnd()
    {
        SdkMgr.Instance.ReportData("GameProgress", "LoadAllAsset", "End");
        LoadComplate();
    }

    private void LoadComplate()
    {
        _Loading.SetLoading(0.6f);
        CallLater(nameof(InitGameEntry), EntryDelaySeconds);
    }

    // Called by name through CallLater; the name must stay.
    private void InitGameEntry()
    {
        _Loading.HideLoading();
        var parent = Runtime.Scene.MainCamera?.Parent;

        // Watched from before the entry is made: its own start may be what fails.
        if (startWatch is null && versionMgr?.StartingVersion is not null)
        {
            startWatch = new GameErrorWatch();
            startPlayed = 0;
            Runtime.Log.AddSink(startWatch);
        }

        var entry = SimpleLoader.InstantiateGameObject(EntryPath, parent, EntrySuffix);
        BootReports.EntryReached(entry);

        // A downloaded bundle of the entry that would not open has been dropped: fetch it again and try once more.
        if (entry is null && !entryRepaired && versionMgr is { DroppedDownloads.Count: > 0 } manager)
        {
            entryRepaired = true;
            manager.RepairDroppedDownloads(InitGameEntry);
        }
        else if (entry is null && startWatch is not null)
        {
            EndStartWatch(healthy: false, "the entry template could not be made");
        }
    }
}
