using Desktop.NativeSide;
using Engine;
using Engine.Scene;
using Engine.UI;
using Engine.Web;
using Formats.Settings;
using Match.Hot;

namespace Desktop.Boot;

/// <summary>
/// One boot of the game in a desktop runtime: the package's settings go to the runtime, the desktop native
/// side is registered as the helper class the bridge calls, and the launch scene opens, which wakes the
/// launcher. From there the host's ticks carry the boot; the native side answers through the prompts.
/// </summary>
public sealed class BootSession : IDisposable
{
    /// <summary>The scene the package area holds to open first.</summary>
    public const string LaunchSceneName = "Launch";

    /// <summary>How long the connection opened after the consent waits for the version check before it is closed.</summary>
    public static readonly TimeSpan WarmConnectionKept = TimeSpan.FromSeconds(15);

    private readonly IBrowserLauncher? _browser;
    private bool _connectionWarmed;

    public BootSession(EngineRuntime runtime, PackageSettings settings, IPlayerPrompts prompts, IBrowserLauncher? browser = null)
    {
        Runtime = runtime;
        Settings = settings;
        Prompts = prompts;
        _browser = browser;
        Frames = new BootFrames(runtime);
    }

    public EngineRuntime Runtime { get; }

    public PackageSettings Settings { get; }

    public IPlayerPrompts Prompts { get; }

    /// <summary>The frames from the consent answer to the game's entry, counted from the log.</summary>
    public BootFrames Frames { get; }

    /// <summary>The native side, once <see cref="Start"/> has registered it.</summary>
    public GameInteractHelper? NativeSide { get; private set; }

    /// <summary>Whether the package area holds the launch scene as a file.</summary>
    public static bool HasLaunchScene(string packageArea) =>
        File.Exists(Path.Combine(packageArea, LaunchSceneName + SceneLibrary.FileExtension));

    /// <summary>
    /// Registers the native side and opens the launch scene. False (with the reason in the error log) when the
    /// scene cannot be opened; the launcher's own failures go to the error log as they happen.
    /// </summary>
    public bool Start()
    {
        if (NativeSide is not null)
        {
            throw new InvalidOperationException("This boot has already started.");
        }

        Runtime.Log.AddSink(Frames);

        // Compiles the HTTP stack and the version check's code before the check needs them; neither sends anything
        // anywhere, so they need not wait for the consent.
        _ = HttpRehearsal.Start();
        AssetBundleFramework.VersionMgr.PrepareCheckCode();

        // Before anything reads a build setting, so the game layer sees this run's values and not the file's alone.
        Runtime.SetService(Settings);
        NativeSide = GameInteractHelper.Register(Runtime, Prompts, Settings, _browser);
        NativeSide.ConsentGiven += WarmUpConnection;
        if (NativeSide.HasConsented)
        {
            // Agreed in an earlier run: the connection can open while the launch scene does.
            WarmUpConnection();
        }

        WarmUpGameModule();

        // The scene names its components by type; a module is only searched once it is loaded, and nothing may
        // have touched the bridge's module yet.
        _ = typeof(SdkMono).Assembly;
        _ = typeof(Launcher).Assembly;
        return SceneLibrary.Of(Runtime).LoadScene(LaunchSceneName);
    }

    /// <summary>
    /// The TCP connection to the game server, opened once the player has consented: only the connection, nothing is
    /// sent on it. The version check, sent when the launcher gets there, goes out on it (waiting for its connect when
    /// that is still under way) instead of paying for a connection of its own.
    /// </summary>
    private void WarmUpConnection()
    {
        if (_connectionWarmed)
        {
            return;
        }

        _connectionWarmed = true;
        // Without the version check the boot asks the game server nothing, so neither does the warm-up.
        if (GameDefine.isVersion && Uri.TryCreate(GameDefine.ServerURL, UriKind.Absolute, out var server))
        {
            // Kept a while only: a boot that stalls before the check leaves no idle socket at the server for long.
            _ = WebTransport.For(Runtime).WarmUpAsync(server, WarmConnectionKept);
        }
    }

    /// <summary>The first-use work of loading the game module, off the main thread while the scene opens and the player answers; it touches no network.</summary>
    private void WarmUpGameModule()
    {
        var publicKey = Settings.Find(SettingKeys.CodeSigningPublicKey);
        _ = Task.Run(() =>
        {
            try
            {
                HotDllMgr.WarmUp(publicKey);
            }
            catch (Exception ex)
            {
                // A head start only; the boot's own loading reports real problems.
                Runtime.Log.Warning("Preparing the game module ahead failed: " + ex.Message);
            }
        });
    }

    /// <summary>Where the boot stands, in one line, for someone watching a run without a window.</summary>
    public string Summary()
    {
        var launcher = Launcher.instance;
        var stage = Runtime.App.QuitRequested ? "the application quit"
            : launcher is null ? "no launcher"
            : launcher.netUrl is null ? "waiting for consent or the native configuration"
            : Runtime.DelayedCalls.IsScheduled(launcher, "InitGameEntry") ? "entry object scheduled"
            : "past the configuration";
        var bar = launcher is null ? null : launcher._Loading?.SceneObject.FindChild("bar_root");
        var progress = bar?.FindChild("lbl_Loading")?.GetComponent<TextLabel>()?.Text;
        var overlay = Runtime.Gui.Labels.Where(l => l.Text.StartsWith("FPS:", StringComparison.Ordinal)).Select(l => l.Text).FirstOrDefault();
        return $"Boot after {Runtime.Time.FrameCount} frames ({Runtime.Time.Time:0.00} s): {stage}"
            + (progress is null ? string.Empty : $"; progress {progress} ({(bar!.ActiveSelf ? "shown" : "hidden")})")
            + (overlay is null ? string.Empty : $"; overlay \"{overlay}\"")
            + ".";
    }

    public void Dispose()
    {
        Runtime.Log.RemoveSink(Frames);
        if (NativeSide is not null)
        {
            NativeSide.ConsentGiven -= WarmUpConnection;
            NativeSide.Dispose();
        }
    }
}
