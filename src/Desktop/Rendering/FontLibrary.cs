using AssetBundleFramework;
using Engine;
using Engine.Assets;
using Engine.Log;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The fonts labels are drawn with: the launcher's own small font, shipped beside the executable, which draws
/// the screens before the update (consent, loading); and the game font, which the update brings as a bundle
/// cut to the content's texts, so a text published later draws its new characters. A label takes the
/// launcher font when that has all of its characters, else the game font. Each font is rasterised once per
/// pixel size on first use (a glyph drawn at its own size stays sharp; scaling one atlas blurs small text),
/// with every character the font maps. A size that labels announce (<see cref="Expect"/>) is rasterised on a
/// worker meanwhile, so the frame that first draws it only uploads the atlas. Needs the window's graphics context;
/// main thread only.
/// </summary>
public sealed class FontLibrary : IDisposable, ITextWarmUp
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
    private bool _disposed;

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
    public Font Get(int pixelSize, string text) =>
        FaceFor(text, readGameFont: true) is { } face ? face.Get(DrawSize(pixelSize)) : Raylib.GetFontDefault();

    /// <summary>
    /// Starts rasterising the face that will draw <paramref name="text"/> at <paramref name="fontSize"/> on a
    /// worker, unless that size is made already. The game font is not read for this: before the update it does
    /// not exist, and after it the label's first draw reads it.
    /// </summary>
    public void Expect(string text, int fontSize)
    {
        if (!_disposed && !string.IsNullOrEmpty(text))
        {
            FaceFor(text, readGameFont: false)?.Prepare(DrawSize(fontSize));
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _launcher?.Dispose();
        _game?.Dispose();
    }

    private Face? FaceFor(string text, bool readGameFont)
    {
        if (_launcher is null || _launcher.Draws(text))
        {
            return _launcher;
        }

        var other = readGameFont ? GameFace() : _game;
        return other is not null && other.Missing(text) < _launcher.Missing(text) ? other : _launcher;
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
        private readonly Dictionary<int, Lazy<RasterisedFont>> _prepared = new();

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

        /// <summary>Has <paramref name="drawSize"/> rasterised on a worker, unless it is made or on its way.</summary>
        public void Prepare(int drawSize)
        {
            if (_fonts.ContainsKey(drawSize) || _prepared.ContainsKey(drawSize))
            {
                return;
            }

            var glyphs = new Lazy<RasterisedFont>(() => RasterisedFont.Make(_data, _codepoints, drawSize), LazyThreadSafetyMode.ExecutionAndPublication);
            _prepared[drawSize] = glyphs;
            ThreadPool.UnsafeQueueUserWorkItem(static g => _ = g.Value, glyphs, preferLocal: false);
        }

        public Font Get(int drawSize)
        {
            if (!_fonts.TryGetValue(drawSize, out var font))
            {
                // Made on a worker already, or being made there (then this waits for it), or made here.
                var glyphs = _prepared.Remove(drawSize, out var prepared) ? prepared.Value : RasterisedFont.Make(_data, _codepoints, drawSize);
                font = glyphs.Upload();
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _fonts[drawSize] = font;
            }

            return font;
        }

        public void Dispose()
        {
            foreach (var prepared in _prepared.Values)
            {
                prepared.Value.Free();
            }

            _prepared.Clear();
            foreach (var font in _fonts.Values)
            {
                Raylib.UnloadFont(font);
            }

            _fonts.Clear();
        }
    }

    /// <summary>
    /// A font at one size as raylib makes one from a TTF file, in two steps: rasterising every glyph and packing the
    /// atlas image, which needs no graphics context and may run on any thread, then uploading the atlas, which must
    /// run on the main thread. Until uploaded it owns raylib's memory.
    /// </summary>
    private sealed unsafe class RasterisedFont
    {
        // Raylib's spacing around each glyph in a TTF font's atlas.
        private const int GlyphPadding = 4;

        private readonly int _size;
        private readonly int _count;
        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private Raylib_cs.Image _atlas;

        private RasterisedFont(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas)
        {
            _size = size;
            _count = count;
            _glyphs = glyphs;
            _recs = recs;
            _atlas = atlas;
        }

        public static RasterisedFont Make(byte[] data, int[] codepoints, int size)
        {
            fixed (byte* file = data)
            fixed (int* chars = codepoints)
            {
                var glyphs = Raylib.LoadFontData(file, data.Length, size, chars, codepoints.Length, FontType.Default);
                if (glyphs is null)
                {
                    return new RasterisedFont(size, 0, null, null, default);
                }

                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);

                // As raylib keeps them: each glyph's image becomes its cut of the atlas.
                for (var i = 0; i < codepoints.Length; i++)
                {
                    Raylib.UnloadImage(glyphs[i].Image);
                    glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
                }

                return new RasterisedFont(size, codepoints.Length, glyphs, recs, atlas);
            }
        }

        /// <summary>The font, its atlas uploaded; it owns the glyphs from here (unloading the font frees them). Main thread.</summary>
        public Font Upload()
        {
            if (_glyphs is null)
            {
                return Raylib.GetFontDefault();
            }

            var font = new Font
            {
                BaseSize = _size,
                GlyphCount = _count,
                GlyphPadding = GlyphPadding,
                Glyphs = _glyphs,
                Recs = _recs,
                Texture = Raylib.LoadTextureFromImage(_atlas),
            };
            Raylib.UnloadImage(_atlas);
            _glyphs = null;
            _recs = null;
            _atlas = default;
            return font;
        }

        /// <summary>Frees what was never uploaded.</summary>
        public void Free()
        {
            if (_glyphs is null)
            {
                return;
            }

            Raylib.UnloadFontData(_glyphs, _count);
            Raylib.MemFree(_recs);
            Raylib.UnloadImage(_atlas);
            _glyphs = null;
            _recs = null;
            _atlas = default;
        }
    }
}
