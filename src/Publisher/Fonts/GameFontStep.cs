using System.Globalization;
using System.Text;
using System.Text.Json;
using Publisher.Bundling;

namespace Publisher.Fonts;

/// <summary>
/// Builds each game-font asset (a "*.font" file of the content, e.g. AppRes/Fonts/game.font) as a subset of
/// the source font that holds every character of the build's texts, so a new text brings its glyphs with
/// the update. The file itself is a JSON object whose optional "characters" adds characters that no text
/// holds (ones code shows). A text with a character the source font lacks refuses the build.
/// </summary>
public static class GameFontStep
{
    public const string Extension = ".font";

    /// <summary>Noto Sans CJK from Debian's fonts-noto-cjk.</summary>
    public const string DefaultSource = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    /// <summary>The face of <see cref="DefaultSource"/> that is Noto Sans CJK SC, as the launcher's own font.</summary>
    public const int DefaultFontNumber = 2;

    /// <summary>The subset font of every game-font item, by bundle name; empty when the content has none.</summary>
    public static IReadOnlyDictionary<string, byte[]> Build(IReadOnlyList<ContentItem> items, string? hotModule, BuildOptions options, PublisherConsole console, FontSubsetter? subsetter = null)
    {
        var fonts = items.Where(i => i.Kind == ContentKind.GameFont).ToArray();
        var built = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (fonts.Length == 0)
        {
            return built;
        }

        var source = Path.GetFullPath(options.FontSource ?? DefaultSource);
        var number = options.FontNumber ?? DefaultFontNumber;
        if (!File.Exists(source))
        {
            throw new PublishException(fonts[0].Path, options.FontSource is null
                ? $"the game font is cut from {source}, which is not installed (Debian: apt-get install fonts-noto-cjk), or give --font-source."
                : $"the source font {source} does not exist.");
        }

        var found = TextCharacters.Collect(items, hotModule);
        foreach (var font in fonts)
        {
            var characters = new TextCharacters();
            foreach (var (c, file) in found.Required)
            {
                characters.AddText(char.ConvertFromUtf32(c), file);
            }

            characters.AddText(ReadSpec(font), font.Path);
            var bytes = (subsetter ?? new FontSubsetter()).Subset(source, number, characters.Required.Keys, found.Optional, out var missing);
            if (bytes is null)
            {
                throw Refusal(characters.Required, missing, source, number);
            }

            console.Info($"{font.Path}: {characters.Required.Count} characters from {Path.GetFileName(source)} (face {number}), {bytes.Length} bytes.");
            built[font.BundleName] = bytes;
        }

        return built;
    }

    /// <summary>The refusal: the first file with a missing character, and every missing character by file.</summary>
    public static PublishException Refusal(IReadOnlyDictionary<int, string> where, IReadOnlyList<int> missing, string source, int fontNumber)
    {
        var byFile = missing.GroupBy(c => where.TryGetValue(c, out var f) ? f : "?")
            .OrderBy(g => g.Key, StringComparer.Ordinal).ToArray();
        var first = byFile[0];
        var message = new StringBuilder();
        message.Append(first.Count() == 1 ? "the character " : "the characters ").Append(string.Join(", ", first.Select(Describe)))
            .Append($" {(first.Count() == 1 ? "is" : "are")} not in the source font {source} (face {fontNumber.ToString(CultureInfo.InvariantCulture)}), so the game could not draw ")
            .Append(first.Count() == 1 ? "it" : "them").Append(": change the text or give another --font-source.");
        foreach (var other in byFile.Skip(1))
        {
            message.Append($" Also {other.Key}: ").Append(string.Join(", ", other.Select(Describe))).Append('.');
        }

        return new PublishException(first.Key, message.ToString());
    }

    /// <summary>"U+4E2D '中'", or the code alone for a character that does not print.</summary>
    public static string Describe(int codepoint)
    {
        var code = "U+" + codepoint.ToString("X4", CultureInfo.InvariantCulture);
        var rune = new Rune(codepoint);
        return Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.SpaceSeparator
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse
            ? code
            : $"{code} '{rune}'";
    }

    private static string ReadSpec(ContentItem item)
    {
        string text;
        try
        {
            text = File.ReadAllText(item.SourceFile, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PublishException(item.Path, "cannot be read: " + ex.Message, ex);
        }

        if (text.Trim().Length == 0)
        {
            return string.Empty;
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new PublishException(item.Path, "a game font is a JSON object, e.g. { \"characters\": \"0123456789\" }.");
            }

            if (!doc.RootElement.TryGetProperty("characters", out var extra))
            {
                return string.Empty;
            }

            return extra.ValueKind == JsonValueKind.String
                ? extra.GetString()!
                : throw new PublishException(item.Path, "\"characters\" is a text of the characters to add.");
        }
        catch (JsonException ex)
        {
            throw new PublishException(item.Path, "not valid JSON: " + ex.Message, ex);
        }
    }
}
