/*
 * Builds a complete native side for one test, from settings and runtime through registered helper
 * to receiver, each step using what the steps before it made. Tests call out through Sdk, look at
 * Prompts and Browser for what the player would see, and run Frames before checking callbacks,
 * because those are queued. The bridge is a static singleton, so it is reset both while building
 * and on disposal.
 */
using System.Security.Cryptography;
using Desktop.NativeSide;
using Engine;
using Engine.Scene;
using Formats.Settings;
using SDK;

namespace Desktop.Tests.NativeSide;

/// <summary>
/// A headless runtime with the desktop native side registered behind the real bridge and receiver, so tests
/// go the whole way: bridge call, native method, queued callback, receiver slot.
/// </summary>
public sealed class NativeSideFixture : IDisposable
{
    /// <summary>
    /// Drawn once per test run and shared by the fixtures, so a second one over the same directory
    /// gets the same keys unless its settings replace them.
    /// </summary>
    public static readonly string CipherKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    public static readonly string TokenSecret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// True when the fixture made the directory itself. One passed in is left on disk for the
    /// caller, who may open another fixture over it.
    /// </summary>
    private readonly bool _ownsDirectory;

    public NativeSideFixture(
        string? dataDirectory = null,
        Dictionary<string, string>? settings = null,
        NativeSideOptions? options = null,
        bool withMachineId = true)
    {
        _ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("native-side-").FullName;
        MachineIdFile = Path.Combine(DataDirectory, "machine-id");
        // An existing file is kept, so a caller can put its own id there beforehand.
        if (withMachineId && !File.Exists(MachineIdFile))
        {
            File.WriteAllText(MachineIdFile, "0123456789abcdef0123456789abcdef\n");
        }

        var values = new Dictionary<string, string>
        {
            [SettingKeys.NativeCipherKey] = CipherKey,
            [SettingKeys.NativeTokenSecret] = TokenSecret,
            [SettingKeys.AgreementHost] = "https://agree.example",
        };
        // Applied after the defaults, so a caller's value wins for the same key.
        foreach (var (k, v) in settings ?? new Dictionary<string, string>())
        {
            values[k] = v;
        }

        Settings = new PackageSettings(values, "test settings");
        SdkMgr.ResetForTests();
        Runtime = new EngineRuntime(new EngineOptions { DataDirectory = DataDirectory, VersionName = "1.0.3" });
        // Even options passed in get their machine id list replaced, so the host's own id is not
        // used. The copy made by "with" leaves the caller's object unchanged.
        Options = (options ?? NativeSideOptions.FromSettings(Settings)) with { MachineIdFiles = new[] { MachineIdFile } };
        Helper = GameInteractHelper.Register(Runtime, Prompts, Settings, Browser, Options);
        Receiver = new SceneObject(Runtime, "Receiver").AddComponent<SdkMono>();
    }

    public string DataDirectory { get; }

    public string MachineIdFile { get; }

    public PackageSettings Settings { get; }

    public NativeSideOptions Options { get; }

    public EngineRuntime Runtime { get; }

    public ScriptedPrompts Prompts { get; } = new();

    public RecordingBrowser Browser { get; } = new();

    public GameInteractHelper Helper { get; }

    public SdkMono Receiver { get; }

    public SdkMgr Sdk => SdkMgr.Instance;

    /// <summary>Frames of <paramref name="seconds"/> each, so queued callbacks and timers move on.</summary>
    public void Frames(int count, float seconds = 0.1f)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.Tick(seconds);
        }
    }

    public void Dispose()
    {
        // The helper is disposed before the runtime it was registered on, and the directory goes
        // last.
        SdkMgr.ResetForTests();
        Helper.Dispose();
        Runtime.Dispose();
        if (_ownsDirectory)
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
