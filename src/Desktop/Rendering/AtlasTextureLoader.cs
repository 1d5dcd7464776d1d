using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Decodes sprites' PNG bytes with Raylib and puts the pictures on shared texture pages (<see cref="AtlasPage"/>),
/// so that a screen of sprites, and the plain shapes drawn between them, are drawn in a few batches: every texture
/// switch ends a batch, and under a software rasteriser each batch costs the main thread far more than its quads.
/// The first page also holds a white patch that Raylib's shapes are drawn with. A picture too large for a page
/// gets a texture of its own. Pages are kept until the loader is disposed; needs the window's graphics context.
/// </summary>
public sealed unsafe class AtlasTextureLoader : ITextureLoader<SpriteTexture>, IDisposable
{
    /// <summary>The side of a page: small enough for any graphics card, large enough for a screen's sprites.</summary>
    public const int PageSize = 1024;

    /// <summary>Pictures with a longer side get a texture of their own instead of filling most of a page.</summary>
    public const int LargestOnPage = 512;

    // Two texels of the picture's own edge around it: bilinear filtering reads one beyond the rim.
    private const int Padding = 2;
    private const int WhiteSide = 2;

    private readonly List<(Texture2D Texture, AtlasPage Places)> _pages = new();
    private bool _shapesOnPage;

    public SpriteTexture? Load(ReadOnlyMemory<byte> image)
    {
        var decoded = Raylib.LoadImageFromMemory(".png", image.ToArray());
        if (!Raylib.IsImageValid(decoded))
        {
            return null;
        }

        try
        {
            if (decoded.Width > LargestOnPage || decoded.Height > LargestOnPage)
            {
                return OwnTexture(decoded);
            }

            Raylib.ImageFormat(ref decoded, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(decoded.Data, decoded.Width * decoded.Height * 4);
            return Place(pixels, decoded.Width, decoded.Height);
        }
        finally
        {
            Raylib.UnloadImage(decoded);
        }
    }

    public void Unload(SpriteTexture texture)
    {
        if (!texture.OnPage)
        {
            Raylib.UnloadTexture(texture.Texture);
            return;
        }

        foreach (var (page, places) in _pages)
        {
            if (page.Id == texture.Texture.Id)
            {
                places.Release();
                return;
            }
        }
    }

    public void Dispose()
    {
        if (_shapesOnPage)
        {
            // Back to Raylib's own white texel before the page it pointed at is gone.
            Raylib.SetShapesTexture(default, default);
            _shapesOnPage = false;
        }

        foreach (var (page, _) in _pages)
        {
            Raylib.UnloadTexture(page);
        }

        _pages.Clear();
    }

    private SpriteTexture? Place(ReadOnlySpan<byte> pixels, int width, int height)
    {
        foreach (var (page, places) in _pages)
        {
            if (places.TryPlace(width, height) is { } at)
            {
                return Upload(page, at, pixels, width, height);
            }
        }

        if (NewPage() is not { } fresh || fresh.Places.TryPlace(width, height) is not { } first)
        {
            return null;
        }

        return Upload(fresh.Texture, first, pixels, width, height);
    }

    private (Texture2D Texture, AtlasPage Places)? NewPage()
    {
        var blank = Raylib.GenImageColor(PageSize, PageSize, Color.Blank);
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        if (!Raylib.IsTextureValid(texture))
        {
            return null;
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var page = (texture, new AtlasPage(PageSize, PageSize, Padding));
        _pages.Add(page);
        if (!_shapesOnPage && page.Item2.TryPlace(WhiteSide, WhiteSide) is { } white)
        {
            // Held for the page's life: shapes between sprites then need no texture switch either.
            var patch = new byte[WhiteSide * WhiteSide * 4];
            Array.Fill(patch, (byte)255);
            var placed = Upload(texture, white, patch, WhiteSide, WhiteSide);
            Raylib.SetShapesTexture(texture, placed.Source);
            _shapesOnPage = true;
        }

        return page;
    }

    private static SpriteTexture Upload(Texture2D page, (int X, int Y) at, ReadOnlySpan<byte> pixels, int width, int height)
    {
        var padded = AtlasPage.Extrude(pixels, width, height, Padding);
        var area = new Rectangle(at.X - Padding, at.Y - Padding, width + (2 * Padding), height + (2 * Padding));
        Raylib.UpdateTextureRec(page, area, padded);
        return new SpriteTexture(page, new Rectangle(at.X, at.Y, width, height), OnPage: true);
    }

    private static SpriteTexture? OwnTexture(Raylib_cs.Image decoded)
    {
        var texture = Raylib.LoadTextureFromImage(decoded);
        if (!Raylib.IsTextureValid(texture))
        {
            return null;
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new SpriteTexture(texture, new Rectangle(0, 0, texture.Width, texture.Height), OnPage: false);
    }
}
