using System.Reflection;
using AssetBundleFramework;
using Desktop.NativeSide;
using Engine;
using Engine.Log;
using Engine.Scene;
using Formats.Settings;
using SDK;

namespace Integration.Tests.Update;

/// <summary>
/// One boot of the client on the fixture's package area and data directory: a headless runtime with the desktop
/// native side, the bridge, and a launcher whose loading screen the update reports to. The launcher sits on an
/// inactive object, so only the update drives it.
/// </summary>
internal sealed class UpdateClient : IDisposable
{
    private bool _disposed;

    public UpdateClient(UpdateFixture fixture, UpdateClientOptions options)
    {
        Fixture = fixture;
        Runtime = new EngineRuntime(new EngineOptions
        {
            PackageArea = fixture.PackageArea,
            DataDirectory = fixture.DataDirectory,
            WallClock = options.WallClock,
            RandomSeed = options.RandomSeed,
            LogToFile = options.LogToFile,
        });
        GameLayer.Reset(Runtime);
        Debug.EnableLog = options.EnableLog;
        Settings = new PackageSettings(
            new Dictionary<string, string>
            {
                [SettingKeys.ServerReleaseUrl] = fixture.Server.BaseUrl,
                [SettingKeys.SigningWord] = options.SigningWord,
                [SettingKeys.NativeTokenSecret] = fixture.TokenSecret,
                [SettingKeys.NativeCipherKey] = fixture.CipherKey,
                [SettingKeys.WebhookUrl] = fixture.Server.BaseUrl + "/open-apis/bot/v2/hook/" + fixture.WebhookToken,
                [SettingKeys.ContentKey] = DeltaContent.ContentKey,
            },
            "update test settings");
        Runtime.SetService(Settings);
        var nativeOptions = NativeSideOptions.FromSettings(Settings) with
        {
            MachineIdFiles = new[] { Path.Combine(fixture.Root, "machine-id") },
        };
        GameInteractHelper.Register(Runtime, new AutoPlayerPrompts(), Settings, options: nativeOptions);
        new SceneObject(Runtime, SdkMono.androidListenName).AddComponent<SdkMono>();
        SdkMgr.Instance.Init();

        var host = new SceneObject(Runtime, "Launcher");
        host.SetActive(false);
        Launcher = host.AddComponent<Launcher>();
        Launcher._Loading = BareLoadingScreen(host);
        Launcher.netUrl = new NetUrl();
        Launcher.netUrl.Init();
        Launcher.instance = Launcher;
        UpdateProgress.observer = Progress.Add;
    }

    /// <summary>A loading screen with just the widgets progress goes through (its object stays inactive).</summary>
    private static Loading BareLoadingScreen(SceneObject host)
    {
        var loading = host.AddComponent<Loading>();
        var bar = new SceneObject(host.Runtime, "bar_root", host);
        Bind(loading, "bar_root", bar);
        Bind(loading, "lbl_Loading", new SceneObject(host.Runtime, "lbl_Loading", bar).AddComponent<Engine.UI.TextLabel>());
        Bind(loading, "slider_Progress", new SceneObject(host.Runtime, "slider_Progress", bar).AddComponent<Engine.UI.Image>());
        new SceneObject(host.Runtime, "bar_tip", bar).AddComponent<Engine.UI.TextLabel>().Text = "正在加载资源，请稍候…";
        return loading;
    }

    private static void Bind(Loading loading, string field, object value) =>
        typeof(Loading).GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(loading, value);

    public UpdateFixture Fixture { get; }

    public EngineRuntime Runtime { get; }

    public PackageSettings Settings { get; }

    public Launcher Launcher { get; }

    public VersionMgr? Manager { get; private set; }

    /// <summary>Every progress value shown, in order (the launcher's DownLoadProgress included).</summary>
    public List<float> Progress { get; } = new();

    public bool? CheckResult { get; private set; }

    public bool Downloaded { get; private set; }

    public IReadOnlyList<string> Log => Runtime.Capture.Messages;

    public IEnumerable<LogEntry> Errors => Runtime.Capture.Entries.Where(e => e.Level == LogLevel.Error);

    /// <summary>
    /// Starts a check on a new manager and runs until it calls back or stalls; returns its result. A check stalls
    /// with a line (an error, or the engine's warning for a failed request) and nothing left on the wire.
    /// </summary>
    public bool? Check()
    {
        Manager = new VersionMgr();
        CheckResult = null;
        Manager.StartCheckVersion(r => CheckResult = r);
        RunUntil(() => CheckResult.HasValue || Stalled());
        return CheckResult;
    }

    /// <summary>
    /// Starts a check on a new manager, or goes on with the one started, until it calls back or has failed
    /// <paramref name="attempts"/> times; returns its result so far.
    /// </summary>
    public bool? CheckFor(int attempts)
    {
        if (Manager is null)
        {
            Manager = new VersionMgr();
            CheckResult = null;
            Manager.StartCheckVersion(r => CheckResult = r);
        }

        RunUntil(() => CheckResult.HasValue || Manager.CheckFailures >= attempts);
        return CheckResult;
    }

    /// <summary>Starts a check, or goes on with the one started, until it calls back (30 s of wall time at most).</summary>
    public bool? AwaitCheck() => CheckFor(int.MaxValue);

    /// <summary>The words of the loading screen's tip line.</summary>
    public string Tip => Launcher._Loading.SceneObject.FindChild("bar_root/bar_tip")!.GetComponent<Engine.UI.TextLabel>()!.Text;

    /// <summary>Whether the loading screen shows its Retry button.</summary>
    public bool RetryButtonShown =>
        Launcher._Loading.SceneObject.FindChild("bar_root/" + Loading.RetryButtonName) is { ActiveSelf: true };

    /// <summary>Presses the loading screen's Retry button, as the player would.</summary>
    public void PressRetry() =>
        Launcher._Loading.SceneObject.FindChild("bar_root/" + Loading.RetryButtonName)!.GetComponent<Engine.UI.Button>()!.Press();

    private bool Stalled() =>
        Runtime.MainQueue.OutstandingOperations == 0 && Runtime.Capture.Entries.Any(e => e.Level != LogLevel.Information);

    /// <summary>Starts the downloads (as the launcher does after true) without running them.</summary>
    public void StartDownloads()
    {
        Downloaded = false;
        Manager!.DownLoadFiles(
            p =>
            {
                Progress.Add(p);
                Launcher._Loading.SetLoading(p);
            },
            () => Downloaded = true);
    }

    /// <summary>Downloads the update list; true when the update reported its end.</summary>
    public bool Download()
    {
        StartDownloads();
        return RunUntil(() => Downloaded);
    }

    /// <summary>Runs frames until <paramref name="done"/>, for 30 seconds of wall time at most (an idle loop runs many frames).</summary>
    public bool RunUntil(Func<bool> done) =>
        Runtime.RunUntil(done, maxFrames: int.MaxValue, timeout: TimeSpan.FromSeconds(30));

    /// <summary>The private update list of the manager, by path.</summary>
    public IReadOnlyList<string> UpdateList() =>
        ((List<ResItem>)typeof(VersionMgr).GetField("listNeedUpdate", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(Manager)!)
        .Select(i => i.res_path!).ToList();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;

        // As a closing game does: the managers go, and with them what they still had on the wire.
        foreach (var root in Runtime.Scene.Roots.ToArray())
        {
            root.Destroy();
        }

        GameLayer.Reset(Runtime);
        Runtime.Dispose();
    }
}
