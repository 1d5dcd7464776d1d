using System.Numerics;
using Engine;
using Engine.Loop;
using Desktop.Window;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Renders each frame: the layer drawers in <see cref="RenderLayer"/> order, those of one layer in the order they
/// were added, all shifted by the current screen shake. A frame goes straight into the window, scaled to it, when
/// the host gives a <see cref="WindowView"/> (the view fills the window); otherwise into the design-resolution
/// view (a render texture the window then shows scaled and letterboxed). Drawing into the window spares the
/// software rasteriser a second full-size pass per frame: filling the design view and then the window with it.
/// Needs the window's graphics context. Drawers that hold graphics resources (IDisposable) are disposed with the
/// renderer, while the context still exists.
/// </summary>
public sealed class LayeredRenderer : IFrameRenderer, IDisposable
{
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly List<(RenderLayer Layer, ILayerDrawer Drawer)> _drawers = new();
    private readonly HashSet<ILayerDrawer> _failed = new();
    private readonly DrawContext _context;
    private RenderTexture2D _target;
    private EngineRuntime? _lastRuntime;
    private bool _viewIsCurrent;

    public LayeredRenderer(EngineRuntime runtime, FontLibrary fonts, int width, int height)
    {
        Width = width;
        Height = height;
        _context = new DrawContext(runtime, fonts, new TextDrawer(fonts)) { Width = width, Height = height };
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The design view: the last frame that was not drawn straight into the window.</summary>
    public Texture2D View => _target.Texture;

    /// <summary>
    /// Where the view lies in the window when the next frames are to be drawn straight into it, or none to draw them
    /// into <see cref="View"/>. Only for a placement that fills the window: such a frame begins by clearing the
    /// whole window to <see cref="Background"/>, and nothing keeps drawing off a bar.
    /// </summary>
    public Letterbox? WindowView { get; set; }

    /// <summary>Whether the last frame was drawn into the window (then it is on screen already and <see cref="View"/> is older).</summary>
    public bool DrewIntoWindow { get; private set; }

    public Color Background { get; set; } = new(24, 26, 32, 255);

    /// <summary>The drawers in the order they paint.</summary>
    public IReadOnlyList<ILayerDrawer> Drawers => _drawers.Select(d => d.Drawer).ToArray();

    public void Add(RenderLayer layer, ILayerDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);

        // After the last drawer of the same or a lower layer: stable within a layer.
        var at = _drawers.FindLastIndex(d => d.Layer <= layer) + 1;
        _drawers.Insert(at, (layer, drawer));
    }

    public bool Remove(ILayerDrawer drawer) => _drawers.RemoveAll(d => ReferenceEquals(d.Drawer, drawer)) > 0;

    /// <summary>Called by the host as a frame begins, before the tick that renders it.</summary>
    public void BeginFrame(Letterbox? windowView)
    {
        WindowView = windowView;
        DrewIntoWindow = false;
    }

    public void Render(EngineRuntime runtime)
    {
        _lastRuntime = runtime;
        if (WindowView is { Scale: > 0 } window)
        {
            Raylib.ClearBackground(Background);
            Paint(runtime, new Vector2(window.X, window.Y), window.Scale);
            DrewIntoWindow = true;
            _viewIsCurrent = false;
        }
        else
        {
            RenderView(runtime);
            DrewIntoWindow = false;
        }
    }

    private void RenderView(EngineRuntime runtime)
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Background);
        Paint(runtime, Vector2.Zero, 1f);
        Raylib.EndTextureMode();
        _viewIsCurrent = true;
    }

    private void Paint(EngineRuntime runtime, Vector2 origin, float scale)
    {
        var now = runtime.RealClock.RealtimeSinceStartup;
        var shake = runtime.FindService<ScreenShake>()?.Offset(now) ?? Vector2.Zero;
        _context.ShakeOffset = shake;
        _context.TargetScale = scale;
        _context.TargetOrigin = origin;

        // Colours blend as usual, but the target's own alpha stays opaque: with the default blending a
        // translucent backdrop or toast would punch holes in the view that the window's black shows through.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.BeginMode2D(new Camera2D(origin + (shake * scale), Vector2.Zero, 0f, scale));
        _context.FirstToDraw = true;
        foreach (var (_, drawer) in _drawers.ToArray())
        {
            try
            {
                drawer.Draw(_context);
            }
            catch (Exception ex) when (_failed.Add(drawer))
            {
                // Reported once: a broken drawer would otherwise flood the log at 60 lines a second.
                runtime.Log.Error($"Layer drawer {drawer.GetType().Name} failed: {ex}");
            }
            catch (Exception)
            {
            }

            // Also after a drawer that failed half way: it may have drawn something.
            _context.FirstToDraw = false;
        }

        Raylib.EndMode2D();
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Writes the last frame at the design resolution as an image file (PNG by its extension). A frame that went
    /// into the window is drawn once more into the design view for it. False when writing failed.
    /// </summary>
    public bool SaveView(string path)
    {
        if (!_viewIsCurrent && _lastRuntime is { } runtime)
        {
            RenderView(runtime);
        }

        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            // Render textures are stored bottom-up.
            Raylib.ImageFlipVertical(ref image);
            return Raylib.ExportImage(image, full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var (_, drawer) in _drawers.ToArray())
        {
            (drawer as IDisposable)?.Dispose();
        }

        _drawers.Clear();
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
    }
}
