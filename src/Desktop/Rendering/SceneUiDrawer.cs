using Desktop.Input;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The scene's UI layer of the window: paints the scene (<see cref="SceneUiPainter"/>) on the Raylib canvas,
/// with the control held under the pointer, and keeps the sprites' textures.
/// </summary>
public sealed class SceneUiDrawer : ILayerDrawer, IDisposable
{
    private readonly ScenePointerTarget? _pointer;
    private readonly ITextureLoader<Texture2D>? _loader;
    private SpriteTextureCache<Texture2D>? _textures;
    private RaylibCanvas? _canvas;

    /// <param name="pointer">Where the held control comes from; none draws nothing as pressed.</param>
    /// <param name="loader">Decodes sprites; by default Raylib's, which needs the window.</param>
    public SceneUiDrawer(ScenePointerTarget? pointer = null, ITextureLoader<Texture2D>? loader = null)
    {
        _pointer = pointer;
        _loader = loader;
    }

    /// <summary>The sprite textures, once the first frame has been drawn.</summary>
    public SpriteTextureCache<Texture2D>? Textures => _textures;

    public void Draw(DrawContext context)
    {
        _textures ??= new SpriteTextureCache<Texture2D>(_loader ?? new RaylibTextureLoader(), context.Runtime.Log);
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
    }
}
