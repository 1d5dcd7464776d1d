using Desktop.Input;
using Engine.UI;

namespace Desktop.Rendering;

/// <summary>
/// The scene's UI layer of the window: paints the scene (<see cref="SceneUiPainter"/>) on the Raylib canvas,
/// with the control held under the pointer, and keeps the sprites' textures (on shared pages, see
/// <see cref="AtlasTextureLoader"/>).
/// </summary>
public sealed class SceneUiDrawer : ILayerDrawer, IDisposable
{
    private readonly ScenePointerTarget? _pointer;
    private readonly ITextureLoader<SpriteTexture>? _loader;
    private SpriteTextureCache<SpriteTexture>? _textures;
    private AtlasTextureLoader? _ownLoader;
    private RaylibCanvas? _canvas;

    /// <param name="pointer">Where the held control comes from; none draws nothing as pressed.</param>
    /// <param name="loader">Decodes sprites; by default onto shared texture pages with Raylib, which needs the window.</param>
    public SceneUiDrawer(ScenePointerTarget? pointer = null, ITextureLoader<SpriteTexture>? loader = null)
    {
        _pointer = pointer;
        _loader = loader;
    }

    /// <summary>The sprite textures, once the first frame has been drawn.</summary>
    public SpriteTextureCache<SpriteTexture>? Textures => _textures;

    public void Draw(DrawContext context)
    {
        _textures ??= new SpriteTextureCache<SpriteTexture>(_loader ?? (_ownLoader = new AtlasTextureLoader()), context.Runtime.Log);
        _canvas ??= new RaylibCanvas(context.Text, _textures);
        _canvas.ClipOffset = context.ShakeOffset;
        _canvas.ClipScale = context.TargetScale;
        _canvas.ClipOrigin = context.TargetOrigin;
        try
        {
            SceneUiPainter.Paint(_canvas, UiDrawList.Collect(context.Runtime.Scene), _pointer?.HeldControl);
        }
        finally
        {
            _textures.EndFrame();
        }
    }

    public void Dispose()
    {
        _textures?.Dispose();
        _textures = null;
        _ownLoader?.Dispose();
        _ownLoader = null;
    }
}
