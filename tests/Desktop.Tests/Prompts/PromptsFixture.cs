/*
 * Joins the window's prompts, the native side and a scene through one pointer dispatcher, so tests
 * click and press keys as a player would. Input acts at once, while callbacks, fading and the
 * clock move only when Frames runs. The prompts start with the splash up, which holds input until
 * Init or CloseSplash ends it. The static bridge is reset before the runtime is built and again on
 * disposal.
 */
using System.Numerics;
using System.Security.Cryptography;
using Desktop.Input;
using Desktop.NativeSide;
using Desktop.Prompts;
using Desktop.Tests.NativeSide;
using Engine;
using Engine.Scene;
using Engine.UI;
using Formats.Settings;
using SDK;

namespace Desktop.Tests.Prompts;

/// <summary>
/// The window's prompts without a window: a headless runtime with the real native side and receiver behind
/// them, and input going through the same dispatcher the window uses, prompts above the scene.
/// </summary>
public sealed class PromptsFixture : IDisposable
{
    public PromptsFixture(NativeSideOptions? options = null, IBrowserLauncher? browser = null)
    {
        DataDirectory = Directory.CreateTempSubdirectory("window-prompts-").FullName;
        var machineId = Path.Combine(DataDirectory, "machine-id");
        File.WriteAllText(machineId, "0123456789abcdef0123456789abcdef\n");
        var settings = new PackageSettings(
            new Dictionary<string, string>
            {
                [SettingKeys.NativeCipherKey] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
                [SettingKeys.NativeTokenSecret] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
                [SettingKeys.AgreementHost] = "https://agree.example",
            },
            "test settings");

        SdkMgr.ResetForTests();
        Runtime = new EngineRuntime(new EngineOptions { DataDirectory = DataDirectory, VersionName = "1.0.3" });
        Prompts = new WindowPrompts(Runtime);
        // These options are not read from the settings, so the agreement host is written into them
        // as well. Both replaced values win over those in options passed by the caller.
        var nativeOptions = (options ?? new NativeSideOptions { RewardVideoSeconds = 2, EndCardSeconds = 1 })
            with { MachineIdFiles = new[] { machineId }, AgreementHost = "https://agree.example" };
        Helper = GameInteractHelper.Register(Runtime, Prompts, settings, browser ?? Browser, nativeOptions);
        Receiver = new SceneObject(Runtime, "Receiver").AddComponent<SdkMono>();
        Scene = new ScenePointerTarget(Runtime);
        // The order of these two calls is the order of input: the prompts come first, and the
        // scene gets only what they let through.
        Input.AddBelow(Prompts);
        Input.AddBelow(Scene);
        // The clock has therefore already moved when a test starts, so times are best measured
        // from Prompts.Now, not from zero.
        Frames(1);
    }

    public string DataDirectory { get; }

    public EngineRuntime Runtime { get; }

    public WindowPrompts Prompts { get; }

    public GameInteractHelper Helper { get; }

    public SdkMono Receiver { get; }

    public RecordingBrowser Browser { get; } = new();

    public PointerDispatcher Input { get; } = new();

    public ScenePointerTarget Scene { get; }

    /// <summary>Frames of <paramref name="seconds"/> each: callbacks are delivered and the clock moves on.</summary>
    public void Frames(int count, float seconds = 0.1f)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.Tick(seconds);
        }
    }

    /// <summary>
    /// Aims at the middle: a rectangle at x 100 with width 40 is clicked at x 120.
    /// </summary>
    public void Click(ScreenRect rect) => Click(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));

    public void Click(float x, float y)
    {
        var at = Pointer(x, y);
        Input.PointerMoved(at);
        Input.PointerDown(at);
        Input.PointerUp(at);
    }

    public void Key(InputKey key) => Input.KeyPressed(key);

    /// <summary>
    /// Looks only in the topmost modal panel, which must be open, and throws unless exactly one
    /// button there has the id.
    /// </summary>
    public PromptButton Button(string id) => Prompts.ModalPanel!.Buttons.Single(b => b.Id == id);

    /// <summary>A button filling the screen behind everything, counting its clicks.</summary>
    public Func<int> SceneButtonBehind()
    {
        var clicks = 0;
        var obj = new SceneObject(Runtime, "Behind");
        obj.AddComponent<Image>().RaycastTarget = true;
        obj.AddComponent<Button>().Click.AddListener(() => clicks++);
        Frames(1);
        // Returns a function because the clicks to be counted come after this call.
        return () => clicks;
    }

    public static PointerEvent Pointer(float x, float y) => new(0, new Vector2(x, y), true);

    public void Dispose()
    {
        SdkMgr.ResetForTests();
        Helper.Dispose();
        Runtime.Dispose();
        Directory.Delete(DataDirectory, recursive: true);
    }
}
