using Desktop.Input;
using Desktop.NativeSide;
using Desktop.Prompts;
using Desktop.Rendering;
using Engine;

namespace Desktop.Window;

/// <summary>
/// Puts the engine's scene and the native side's prompts on screen: the scene's UI drawer, the prompt
/// overlay, and the window's input routed modal prompts first, then the scene's buttons and toggles. Without
/// a window (headless) there is nothing to draw and a player who agrees to everything answers the prompts.
/// Call before the host runs and hand <see cref="Prompts"/> to the native side: the splash stays up until
/// the native side's "FinishCustomSplash" reaches these prompts.
/// </summary>
public sealed class WindowPresentation
{
    private WindowPresentation(IPlayerPrompts prompts, WindowPrompts? windowPrompts, PointerDispatcher? input, ScenePointerTarget? scene)
    {
        Prompts = prompts;
        WindowPrompts = windowPrompts;
        Input = input;
        ScenePointer = scene;
    }

    /// <summary>What the native side shows through: the window's prompts, or the headless auto-player.</summary>
    public IPlayerPrompts Prompts { get; }

    /// <summary>The window's prompts; none headless.</summary>
    public WindowPrompts? WindowPrompts { get; }

    /// <summary>Where the window's input goes; more layers can be added on top. None headless.</summary>
    public PointerDispatcher? Input { get; }

    public ScenePointerTarget? ScenePointer { get; }

    public static WindowPresentation Attach(DesktopApp app, bool showSplash = true) => Attach(app.Host, app.Runtime, showSplash);

    /// <param name="showSplash">Whether the launch splash covers the view until the game closes it.</param>
    public static WindowPresentation Attach(GameHost host, EngineRuntime runtime, bool showSplash = true)
    {
        if (host is not WindowedHost window)
        {
            return new WindowPresentation(new AutoPlayerPrompts(), null, null, null);
        }

        var layers = PresentationLayers.Create(runtime, () => new ScreenSize((int)MathF.Round(window.View.Width), (int)MathF.Round(window.View.Height)), showSplash);
        var (prompts, scene, input) = (layers.Prompts, layers.Scene, layers.Input);
        window.Input.Sink = input;

        void AddDrawers(LayeredRenderer renderer)
        {
            renderer.Add(RenderLayer.Scene, new SceneUiDrawer(scene));
            renderer.Add(RenderLayer.Overlay, new PromptOverlayDrawer(prompts));
        }

        if (window.Renderer is { } existing)
        {
            AddDrawers(existing);
        }
        else
        {
            window.RendererReady += AddDrawers;
        }

        return new WindowPresentation(prompts, prompts, input, scene);
    }
}
