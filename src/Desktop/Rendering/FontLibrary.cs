using Engine.Log;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The shipped font, rasterised once per pixel size on first use (a glyph drawn at its own size stays
/// sharp; scaling one atlas blurs small text). Every character the font maps goes into each atlas, so
/// Chinese renders without knowing the texts in advance. Needs the window's graphics context.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string FileName = "LauncherSans.ttf";

    private const int MinimumSize = 6;
    private const int MaximumSize = 160;

    private readonly Dictionary<int, Font> _fonts = new();
    private readonly byte[]? _data;
    private readonly int[] _codepoints;
    private readonly float _heightPerEm = 1f;

    public FontLibrary(byte[]? fontData, EngineLog log)
    {
        _data = fontData;
        _codepoints = Array.Empty<int>();
        if (fontData is null)
        {
            log.Warning($"Font {FileName} is missing; text falls back to the built-in font, which has no Chinese.");
            return;
        }

        _codepoints = FontFileInfo.Codepoints(fontData);
        _heightPerEm = FontFileInfo.HeightPerEm(fontData);
    }

    /// <summary>The characters the shipped font can draw (none when it is missing).</summary>
    public IReadOnlyList<int> Codepoints => _codepoints;

    /// <summary>Loads the font from the Fonts folder beside the executable.</summary>
    public static FontLibrary LoadShipped(EngineLog log)
    {
        // Beside the player, also when the development launcher loaded it from its own build output.
        var path = Path.Combine(Path.GetDirectoryName(typeof(FontLibrary).Assembly.Location) ?? AppContext.BaseDirectory, "Fonts", FileName);
        return new FontLibrary(File.Exists(path) ? File.ReadAllBytes(path) : null, log);
    }

    /// <summary>The size to draw text of an em of <paramref name="pixelSize"/> pixels at: the font's line height.</summary>
    public int DrawSize(int pixelSize) => (int)MathF.Round(Math.Clamp(pixelSize, MinimumSize, MaximumSize) * _heightPerEm);

    /// <summary>The font for text whose em is <paramref name="pixelSize"/> pixels; draw it at <see cref="DrawSize"/>.</summary>
    public Font Get(int pixelSize)
    {
        var size = DrawSize(pixelSize);
        if (_fonts.TryGetValue(size, out var font))
        {
            return font;
        }

        if (_data is null)
        {
            return Raylib.GetFontDefault();
        }

        font = Raylib.LoadFontFromMemory(".ttf", _data, size, _codepoints, _codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[size] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (var font in _fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        _fonts.Clear();
    }
}
