using System.Numerics;
using Engine;
using Engine.Loop;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Renders each frame into the design-resolution view (a render texture the window then shows scaled):
/// the layer drawers in <see cref="RenderLayer"/> order, those of one layer in the order they were added,
/// all shifted by the current screen shake. Needs the window's graphics context. Drawers that hold graphics
/// resources (IDisposable) are disposed with the renderer, while the context still exists.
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

    /// <summary>The view the last frame was rendered into.</summary>
    public Texture2D View => _target.Texture;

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

    public void Render(EngineRuntime runtime)
    {
        var now = runtime.RealClock.RealtimeSinceStartup;
        var shake = runtime.FindService<ScreenShake>()?.Offset(now) ?? Vector2.Zero;
        _context.ShakeOffset = shake;

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Background);

        // Colours blend as usual, but the view's own alpha stays opaque: with the default blending a
        // translucent backdrop or toast would punch holes in the view that the window's black shows through.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.BeginMode2D(new Camera2D(shake, Vector2.Zero, 0f, 1f));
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
        }

        Raylib.EndMode2D();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Writes the view of the last frame as an image file (PNG by its extension). False when writing failed.</summary>
    public bool SaveView(string path)
    {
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
