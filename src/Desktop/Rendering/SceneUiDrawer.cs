using System.Numerics;
using Desktop.Input;
using Engine.UI;
using Raylib_cs;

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
    private readonly AfterFirst _afterFirst = new();
    private readonly List<UiDrawItem> _items = new();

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
            UiDrawList.Collect(context.Runtime.Scene, _items);
            IReadOnlyList<UiDrawItem> items = _items;
            var held = _pointer?.HeldControl;

            // The screen's opaque backdrop as the target's clear, while nothing is drawn and the shake moves nothing.
            if (context.FirstToDraw && context.ShakeOffset == Vector2.Zero && ViewBackdrop.Of(items, context.Width, context.Height, held) is { } backdrop)
            {
                Raylib.ClearBackground(RaylibCanvas.ToRaylib(backdrop));
                _afterFirst.Items = items;
                items = _afterFirst;
            }

            SceneUiPainter.Paint(_canvas, items, held);
            _afterFirst.Items = Array.Empty<UiDrawItem>();
            _items.Clear();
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

    // The draw list without its first item, kept from frame to frame so that skipping it allocates nothing.
    private sealed class AfterFirst : IReadOnlyList<UiDrawItem>
    {
        public IReadOnlyList<UiDrawItem> Items { get; set; } = Array.Empty<UiDrawItem>();

        public int Count => Math.Max(0, Items.Count - 1);

        public UiDrawItem this[int index] => (uint)index < (uint)Count ? Items[index + 1] : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<UiDrawItem> GetEnumerator()
        {
            for (var i = 1; i < Items.Count; i++)
            {
                yield return Items[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
