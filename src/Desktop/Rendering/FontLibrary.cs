using AssetBundleFramework;
using Engine;
using Engine.Assets;
using Engine.Log;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The fonts labels are drawn with: the launcher's own small font, shipped beside the executable, which draws
/// the screens before the update (consent, loading); and the game font, which the update brings as a bundle
/// cut to the content's texts, so a text published later draws its new characters. A label takes the
/// launcher font when that has all of its characters, else the game font. Each font is rasterised once per
/// pixel size on first use (a glyph drawn at its own size stays sharp; scaling one atlas blurs small text),
/// with every character the font maps. Needs the window's graphics context.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string FileName = "LauncherSans.ttf";

    /// <summary>The game font's asset: the content's "*.font" file, which the Publisher turns into the font.</summary>
    public const string GameFontPath = "AppRes/Fonts/game.font";

    private const int MinimumSize = 6;
    private const int MaximumSize = 160;

    private readonly Face? _launcher;
    private readonly EngineLog _log;
    private readonly Func<byte[]?>? _gameFontSource;
    private Face? _game;
    private bool _gameFontRead;

    public FontLibrary(byte[]? fontData, EngineLog log, Func<byte[]?>? gameFontSource = null)
    {
        _log = log;
        _gameFontSource = gameFontSource;
        if (fontData is null)
        {
            log.Warning($"Font {FileName} is missing; text falls back to the built-in font, which has no Chinese.");
            return;
        }

        _launcher = new Face(fontData);
    }

    /// <summary>The characters the shipped font can draw (none when it is missing).</summary>
    public IReadOnlyList<int> Codepoints => _launcher?.Codepoints ?? Array.Empty<int>();

    /// <summary>Whether the game font has been read (from the update's bundle).</summary>
    public bool HasGameFont => _game is not null;

    /// <summary>
    /// Loads the font from the Fonts folder beside the executable. With <paramref name="runtime"/>, the game
    /// font is read from the bundles once that runtime's game entry exists, that is once the update is done
    /// and the manifest of its files has been read.
    /// </summary>
    public static FontLibrary LoadShipped(EngineLog log, EngineRuntime? runtime = null)
    {
        // Beside the player, also when the development launcher loaded it from its own build output.
        var path = Path.Combine(Path.GetDirectoryName(typeof(FontLibrary).Assembly.Location) ?? AppContext.BaseDirectory, "Fonts", FileName);
        return new FontLibrary(File.Exists(path) ? File.ReadAllBytes(path) : null, log, runtime is null ? null : () => ReadGameFont(runtime));
    }

    /// <summary>The size to draw text of an em of <paramref name="pixelSize"/> pixels at: the font's line height.</summary>
    public int DrawSize(int pixelSize) => (int)MathF.Round(Math.Clamp(pixelSize, MinimumSize, MaximumSize) * (_launcher?.HeightPerEm ?? 1f));

    /// <summary>The launcher font for text whose em is <paramref name="pixelSize"/> pixels; draw it at <see cref="DrawSize"/>.</summary>
    public Font Get(int pixelSize) => _launcher is null ? Raylib.GetFontDefault() : _launcher.Get(DrawSize(pixelSize));

    /// <summary>The font that draws <paramref name="text"/>: the launcher font when it has every character, else the game font.</summary>
    public Font Get(int pixelSize, string text)
    {
        if (_launcher is null || _launcher.Draws(text))
        {
            return Get(pixelSize);
        }

        var game = GameFace();
        return game is not null && game.Missing(text) < _launcher.Missing(text) ? game.Get(DrawSize(pixelSize)) : Get(pixelSize);
    }

    public void Dispose()
    {
        _launcher?.Dispose();
        _game?.Dispose();
    }

    // Asked for only when a text needs it; before the entry exists there is no font yet and it is asked again later.
    private Face? GameFace()
    {
        if (_game is not null || _gameFontRead || _gameFontSource is null)
        {
            return _game;
        }

        byte[]? data;
        try
        {
            data = _gameFontSource();
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            _gameFontRead = true;
            _log.Warning($"The game font {GameFontPath} cannot be read: {ex.Message}");
            return null;
        }

        if (data is null)
        {
            return null;
        }

        _gameFontRead = true;
        if (data.Length == 0)
        {
            _log.Info($"The content has no game font {GameFontPath}; texts are drawn with the launcher's font.");
            return null;
        }

        try
        {
            _game = new Face(data);
            _log.Info($"Game font {GameFontPath}: {_game.Codepoints.Count} characters.");
        }
        catch (InvalidDataException ex)
        {
            _log.Warning($"The game font {GameFontPath} is not a usable font: {ex.Message}");
        }

        return _game;
    }

    private static byte[]? ReadGameFont(EngineRuntime runtime)
    {
        // The entry is created after the update and the code load; reading bundles sooner would read the
        // manifest of the files before the update.
        var entryBundle = AssetPath.BundleName(Launcher.EntryPath + Launcher.EntrySuffix);
        if (runtime.Bundles.FindOpen(entryBundle) is null || !ReferenceEquals(EngineRuntime.Current, runtime))
        {
            return null;
        }

        return SimpleLoader.Load<FontAsset>(GameFontPath) is { } font ? font.Data.ToArray() : Array.Empty<byte>();
    }

    /// <summary>One font file with its characters and its rasterised sizes.</summary>
    private sealed class Face : IDisposable
    {
        private readonly byte[] _data;
        private readonly int[] _codepoints;
        private readonly HashSet<int> _has;
        private readonly Dictionary<int, Font> _fonts = new();

        public Face(byte[] data)
        {
            _data = data;
            _codepoints = FontFileInfo.Codepoints(data);
            _has = _codepoints.ToHashSet();
            HeightPerEm = FontFileInfo.HeightPerEm(data);
        }

        public IReadOnlyList<int> Codepoints => _codepoints;

        public float HeightPerEm { get; }

        public bool Draws(string text)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value >= 0x20 && !_has.Contains(rune.Value))
                {
                    return false;
                }
            }

            return true;
        }

        public int Missing(string text)
        {
            var missing = 0;
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value >= 0x20 && !_has.Contains(rune.Value))
                {
                    missing++;
                }
            }

            return missing;
        }

        public Font Get(int drawSize)
        {
            if (!_fonts.TryGetValue(drawSize, out var font))
            {
                font = Raylib.LoadFontFromMemory(".ttf", _data, drawSize, _codepoints, _codepoints.Length);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _fonts[drawSize] = font;
            }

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
}
