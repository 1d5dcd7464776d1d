using System.Text.Json.Nodes;
using Desktop.Boot;
using Desktop.NativeSide;
using Engine;
using Engine.Scene;
using Engine.UI;
using Formats.Settings;

namespace Integration.Tests.Boot;

/// <summary>
/// One desktop boot of the published package in a headless runtime with a scripted player; the version
/// check is off unless a game server is named, so no server is needed. Starts the game layer afresh and puts it
/// back when it ends.
/// </summary>
public sealed class BootRun : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly bool _ownsData;

    /// <param name="settings">Build settings laid over the package's, for a run that needs one the package lacks.</param>
    public BootRun(string packageArea, BootScript? script = null, string? dataDirectory = null, Uri? server = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        _ownsData = dataDirectory is null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("boot-data-").FullName;
        script ??= new BootScript();
        Runtime = new EngineRuntime(new EngineOptions { PackageArea = packageArea, DataDirectory = DataDirectory });
        GameLayer.Reset(Runtime);
        GameDefine.isVersion = server is not null;
        Prompts = new ScriptedPlayerPrompts(script.Consent);
        var package = PackageSettings.Load(packageArea);
        Session = new BootSession(Runtime, script.Apply(settings is null ? package : package.With(settings), server), Prompts, new LoggingBrowser(Runtime.Log));
    }

    public EngineRuntime Runtime { get; }

    public ScriptedPlayerPrompts Prompts { get; }

    public BootSession Session { get; }

    public string DataDirectory { get; }

    public SceneObject Loading => Runtime.Scene.Find("Loading") ?? throw new InvalidOperationException("No loading screen.");

    public string ProgressText => Loading.FindChild("bar_root/lbl_Loading")!.GetComponent<TextLabel>()!.Text;

    public bool BarShown => Loading.FindChild("bar_root")!.ActiveSelf;

    /// <summary>What reached the native side's analytics, in order: "NAME PARAM=VALUE" for one-parameter events.</summary>
    public IReadOnlyList<string> Analytics
    {
        get
        {
            var file = Path.Combine(DataDirectory, AnalyticsLog.FileName);
            if (!File.Exists(file))
            {
                return Array.Empty<string>();
            }

            return File.ReadAllLines(file).Select(line =>
            {
                var e = JsonNode.Parse(line)!["event"]!;
                var p = e["params"]![0]!;
                return $"{e["eventName"]} {p["paramName"]}={(p["paramName"]!.GetValue<string>() == "timeStemp" ? "T" : p["paramValue"])}";
            }).ToArray();
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.Pump();
            Runtime.Tick(Frame);
        }
    }

    /// <summary>
    /// Ticks until <paramref name="done"/> holds, for at most 30 s of real time: a frame count would be used up in
    /// milliseconds by frames that have nothing to do while work runs on the thread pool.
    /// </summary>
    public void RunUntil(Func<bool> done) =>
        Assert.True(Runtime.RunUntil(done, Frame, int.MaxValue, TimeSpan.FromSeconds(30)), "the boot did not get there within 30 s");

    public void Dispose()
    {
        Session.Dispose();
        GameLayer.Reset(Runtime);
        Runtime.Dispose();
        if (_ownsData)
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
