using Desktop.Input;
using Desktop.NativeSide;
using Desktop.Prompts;
using Engine;
using Engine.UI;

namespace Desktop.Window;

/// <summary>
/// What a window shows the game through, without the window itself: the native side's prompts over the
/// scene, and one input dispatcher that routes modal prompts first, then the scene's buttons and toggles.
/// </summary>
public sealed class PresentationLayers
{
    private PresentationLayers(WindowPrompts prompts, ScenePointerTarget scene, PointerDispatcher input)
    {
        Prompts = prompts;
        Scene = scene;
        Input = input;
    }

    public WindowPrompts Prompts { get; }

    public ScenePointerTarget Scene { get; }

    /// <summary>Where the window's input goes; more layers can be added on top.</summary>
    public PointerDispatcher Input { get; }

    /// <param name="screenSize">The size of the view on screen, which the native side reports to the game.</param>
    /// <param name="showSplash">Whether the launch splash covers the view until the game closes it.</param>
    public static PresentationLayers Create(EngineRuntime runtime, Func<ScreenSize>? screenSize = null, bool showSplash = true)
    {
        UiScreen.Of(runtime).Resize(DesignView.Width, DesignView.Height);
        var prompts = new WindowPrompts(runtime, screenSize, showSplash);
        var scene = new ScenePointerTarget(runtime);
        var input = new PointerDispatcher();
        input.AddBelow(prompts);
        input.AddBelow(scene);
        return new PresentationLayers(prompts, scene, input);
    }
}
