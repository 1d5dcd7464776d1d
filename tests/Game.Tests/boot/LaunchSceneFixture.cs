/*
 * Builds a booted launch scene for tests and gives them the means to drive it. The constructor
 * prepares settings, clock and native answers, then opens the scene, which wakes the launcher.
 * From there a test sends native callbacks with Callback, lets time pass with Frames, presses
 * controls with Press, and reads the outcome from Helper, Reports or the static game state. The
 * launcher is reached through its static instance, so only one fixture can be in use at a time.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Loop;
using Engine.Native;
using Engine.Scene;
using Engine.UI;
using Formats.Settings;
using Game.Tests.Bridge;
using SDK;

namespace Game.Tests.Boot;

/// <summary>
/// The repository's launch scene opened in a headless runtime over a scripted native helper that records
/// every call. The version check is off, so the boot needs no server.
/// </summary>
public sealed class LaunchSceneFixture : IDisposable
{
    public const string AgreementHost = "https://pages.example";
    public const float Frame = 1f / 60f;

    private readonly GameStateScope _state = new();
    private readonly TempDirectory _data = new();

    public LaunchSceneFixture(string? config = null, string versionName = "2.3.4", Action<JsonObject>? editScene = null)
    {
        // Has to follow the reset done by the _state field initialiser, which would put the switch
        // back.
        GameDefine.isVersion = false;
        Runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = _data.Path,
            VersionName = versionName,
            WallClock = new ManualWallClock(new DateTimeOffset(2024, 5, 6, 7, 8, 9, TimeSpan.Zero)),
        });
        Runtime.SetService(new PackageSettings(new Dictionary<string, string> { [SettingKeys.AgreementHost] = AgreementHost }));
        // An empty configuration keeps the boot waiting after consent until an onGetConfig
        // callback brings one.
        Helper.Results["getConfig"] = config ?? string.Empty;
        Helper.Results["getClientInfo"] = """{"device_id":"dev-1","version_name":"2.3.4"}""";
        // The helper must be registered before the scene opens, because the launcher calls
        // FinishCustomSplash while it wakes.
        NativeClassRegistry.Of(Runtime).Register(SdkMgr.NativeHelperClassName, Helper);
        var scene = JsonNode.Parse(File.ReadAllText(ScenePath()))!.AsObject();
        // A test can alter the parsed scene here, for instance with FindNode, and the edited JSON
        // is what gets opened.
        editScene?.Invoke(scene);
        SceneLibrary.Of(Runtime).Open(SceneAsset.Parse("Launch", scene.ToJsonString()));
    }

    public EngineRuntime Runtime { get; }

    public FakeNativeHelper Helper { get; } = new();

    /// <summary>
    /// Throws before the launcher has woken and again after LoadingEnd, which clears the instance,
    /// so a test that goes past that point must hold its own reference.
    /// </summary>
    public Launcher Launcher => Launcher.instance ?? throw new InvalidOperationException("The launcher has not woken.");

    public Loading Loading => Launcher._Loading;

    public SceneObject LoadingObject => Loading.SceneObject;

    /// <summary>Analytics events in the order they reached the native side: "reportData NAME" or "reportCoreData NAME".</summary>
    public IReadOnlyList<string> Events => Reports.Select(r => $"{r.Route} {r.Event["eventName"]}").ToArray();

    /// <summary>
    /// Evaluated anew on each enumeration, so it includes calls made since the last look. The first
    /// argument of both report methods must be the event as a JSON object.
    /// </summary>
    public IEnumerable<(string Route, JsonObject Event)> Reports => Helper.Calls
        .Where(c => c.Method is "reportData" or "reportCoreData")
        .Select(c => (c.Method, JsonNode.Parse((string)c.Args[0])!.AsObject()));

    /// <summary>The node at a "/"-separated path of names in scene JSON, and the list that holds it.</summary>
    public static (JsonArray Siblings, JsonObject Node) FindNode(JsonObject scene, string path)
    {
        var siblings = scene["objects"]!.AsArray();
        JsonObject? node = null;
        foreach (var name in path.Split('/'))
        {
            // The first name is searched among the scene's root objects; each later one among the
            // children of the node found before.
            if (node is not null)
            {
                siblings = node["children"]!.AsArray();
            }

            // Single throws when a name is missing or occurs twice among siblings, so an ambiguous
            // path does not silently pick one.
            node = siblings.Single(n => (string?)n!["name"] == name)!.AsObject();
        }

        return (siblings, node!);
    }

    public static string ScenePath() => Path.Combine(RepositoryRoot(), "game", "content", "AppRes", "Scenes", "Launch.scene");

    /// <summary>A native callback as the native side sends it, delivered by the next frame.</summary>
    public void Callback(string method, string text = "")
    {
        Runtime.NativeMessages.Send(SdkMono.androidListenName, method, text);
        Runtime.Tick(Frame);
    }

    public void Frames(int count, float step = Frame)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.Tick(step);
        }
    }

    /// <summary>
    /// The path is relative to the Loading object, as in "bar_root/lbl_Loading". A missing child
    /// and a missing component end in the same exception.
    /// </summary>
    public T Child<T>(string path)
        where T : Component =>
        LoadingObject.FindChild(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} at Loading/{path}.");

    public void Press(string path) => Child<UiControl>(path).Press();

    public void Dispose()
    {
        // The runtime goes before the directory it uses, and the static state is reset last, once
        // this runtime is gone.
        Runtime.Dispose();
        _data.Dispose();
        _state.Dispose();
    }

    private static string RepositoryRoot()
    {
        // Test binaries run from a build output folder, so the search climbs from there until a
        // folder holds Launcher.slnx, and fails at the drive root.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Launcher.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Launcher.slnx not found above " + AppContext.BaseDirectory);
    }
}
