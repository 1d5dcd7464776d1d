using System.Numerics;
using Desktop.Audio;
using Desktop.Input;
using Desktop.Rendering;
using Engine;
using Engine.Audio;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>
/// The desktop window: a resizable Raylib window titled with the product name, showing the 540x960 design
/// view scaled and letterboxed. Each frame reads input, ticks the engine (which renders the view, straight into
/// the window when it fills it) and presents it; between frames the base loop pumps finished work until the next
/// frame is due.
/// </summary>
public sealed class WindowedHost : GameHost
{
    // Room left for the desktop's panels and the title bar when the monitor is shorter than the view.
    private const int ScreenMargin = 48;

    private readonly FontLibrary _fonts;

    // Made once: a delegate per frame would allocate in the frame loop.
    private readonly Action _pollInput;
    private readonly GuiLabelDrawer _labels = new();
    private IAudioSink? _audio;

    public WindowedHost(EngineRuntime runtime, int framesPerSecond = 60)
        : base(runtime, framesPerSecond)
    {
        // Before the window and the boot: the launcher's screens are built before the first frame, and their
        // labels have their glyphs made on workers while the window opens.
        _fonts = FontLibrary.LoadShipped(Runtime.Log, Runtime);
        Runtime.SetService<ITextWarmUp>(_fonts);
        _pollInput = () => Input.Poll(View);
    }

    public RaylibInput Input { get; } = new();

    /// <summary>The renderer, once the window exists (during and after <see cref="RendererReady"/>).</summary>
    public LayeredRenderer? Renderer { get; private set; }

    /// <summary>Records each frame's main-thread time when set before the run (--frame-times).</summary>
    public FrameTimeLog? FrameTimes { get; set; }

    /// <summary>Where the view sits in the window this frame.</summary>
    public Letterbox View { get; private set; } = Letterbox.Fit(DesignView.Width, DesignView.Height);

    /// <summary>Whether the launcher's frame-rate overlay is drawn; set before or after the window opens.</summary>
    public bool ShowFpsOverlay
    {
        get => _labels.ShowFpsOverlay;
        set => _labels.ShowFpsOverlay = value;
    }

    /// <summary>Raised once the renderer exists, with the GUI label layer in place: add scene and overlay drawers here.</summary>
    public event Action<LayeredRenderer>? RendererReady;

    protected override double Now => Runtime.RealClock.RealtimeSinceStartup;

    protected override bool ShouldStop => base.ShouldStop || Raylib.WindowShouldClose();

    protected override void CreateWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DesignView.Width, DesignView.Height, Runtime.App.ProductName);
        if (!Raylib.IsWindowReady())
        {
            throw new CommandLine.ExpectedFailure("The window could not be opened on the display: run with --headless, or under a virtual display with xvfb-run.");
        }

        // Escape is the back key for the game, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DesignView.Width / 4, DesignView.Height / 4);
        FitToMonitor();
        Runtime.Audio.Sink = _audio = RaylibAudioSink.Open(Runtime.Log);
    }

    protected override void SetUpRenderer()
    {
        Renderer = new LayeredRenderer(Runtime, _fonts, DesignView.Width, DesignView.Height);
        Renderer.Add(RenderLayer.Gui, _labels);
        Runtime.Renderer = FrameTimes is { } times ? times.Timing(Renderer) : Renderer;
        RendererReady?.Invoke(Renderer);
    }

    protected override void UpdateFrame(float deltaSeconds)
    {
        FrameTimes?.FrameStarted();
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        View = Letterbox.Fit(width, height);

        // A view that fills the window is drawn straight into it; with bars it goes through the design view.
        Renderer?.BeginFrame(View.Fills(width, height) ? View : null);

        // Clicks and keys reach game code here, between frames: in the main-thread context like the frame itself.
        Runtime.RunOnMainThread(_pollInput);
        Runtime.Tick(deltaSeconds);
    }

    protected override void DrawFrame()
    {
        FrameTimes?.PresentStarted();

        // Raylib's frame begins here also when the tick has drawn into the window already: beginning one only
        // starts its frame timing and resets the transform, it leaves what is drawn alone.
        Raylib.BeginDrawing();
        if (Renderer is not { DrewIntoWindow: true })
        {
            Raylib.ClearBackground(Color.Black);
            if (Renderer is { } renderer && View.Scale > 0)
            {
                // Source height negative: render textures are stored bottom-up.
                var source = new Rectangle(0, 0, renderer.Width, -renderer.Height);
                var target = new Rectangle(View.X, View.Y, View.Width, View.Height);
                Raylib.DrawTexturePro(renderer.View, source, target, Vector2.Zero, 0f, Color.White);
            }
        }

        Raylib.EndDrawing();
        FrameTimes?.FrameEnded();
    }

    protected override void ShutDown()
    {
        if (Runtime.Renderer is not null && (ReferenceEquals(Runtime.Renderer, Renderer) || FrameTimes is not null))
        {
            Runtime.Renderer = null;
        }

        Renderer?.Dispose();
        _fonts.Dispose();
        if (_audio is not null)
        {
            Runtime.Audio.Sink = SilentAudioSink.Instance;
            (_audio as IDisposable)?.Dispose();
        }

        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }

    private void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var available = Raylib.GetMonitorHeight(monitor) - ScreenMargin;
        if (available > 0 && available < DesignView.Height)
        {
            var height = available;
            var width = (int)MathF.Round(height * DesignView.Width / (float)DesignView.Height);
            Raylib.SetWindowSize(width, height);
        }
    }
}
