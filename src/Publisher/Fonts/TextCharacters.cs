using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.Json;
using Publisher.Bundling;

namespace Publisher.Fonts;

/// <summary>
/// The characters a build's content can show: every character of its plain texts, and the string values of
/// its JSON texts, templates and scenes, each with the first file it was found in (for the refusal message).
/// The game module's string literals are kept apart: code holds log lines too, so a character the font lacks
/// there is dropped, not refused.
/// </summary>
public sealed class TextCharacters
{
    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly SortedDictionary<int, string> _required = new();
    private readonly SortedSet<int> _optional = new();

    /// <summary>Every character content shows, with the first file (in bundle order) that holds it.</summary>
    public IReadOnlyDictionary<int, string> Required => _required;

    /// <summary>Characters that are drawn only when the source font has them.</summary>
    public IReadOnlyCollection<int> Optional => _optional;

    /// <summary>The characters of the build's content and code; <paramref name="hotModule"/> may be none.</summary>
    public static TextCharacters Collect(IEnumerable<ContentItem> items, string? hotModule)
    {
        var found = new TextCharacters();

        // Letters, digits and punctuation that code puts together at run time (scores, counters).
        for (var c = 0x20; c < 0x7F; c++)
        {
            found._optional.Add(c);
        }

        foreach (var item in items.OrderBy(i => i.BundleName, StringComparer.Ordinal))
        {
            var extension = Path.GetExtension(item.Path).ToLowerInvariant();
            switch (item.Kind)
            {
                case ContentKind.Text when extension == ".txt":
                    found.AddText(ReadText(item), item.Path);
                    break;
                case ContentKind.Text when extension == ".json":
                case ContentKind.Template:
                case ContentKind.Scene:
                    found.AddJsonStrings(ReadText(item), item.Path);
                    break;
            }
        }

        if (hotModule is not null)
        {
            foreach (var literal in UserStrings(hotModule))
            {
                foreach (var rune in literal.EnumerateRunes())
                {
                    if (Shown(rune) && !found._required.ContainsKey(rune.Value))
                    {
                        found._optional.Add(rune.Value);
                    }
                }
            }
        }

        return found;
    }

    /// <summary>Adds every shown character of <paramref name="text"/>, found in <paramref name="file"/>.</summary>
    public void AddText(string text, string file)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (Shown(rune))
            {
                _required.TryAdd(rune.Value, file);
                _optional.Remove(rune.Value);
            }
        }
    }

    private void AddJsonStrings(string text, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, s_json);
        }
        catch (JsonException)
        {
            // A text asset need not be JSON; the game may show any of it.
            AddText(text, file);
            return;
        }

        using (doc)
        {
            var pending = new Stack<JsonElement>();
            pending.Push(doc.RootElement);
            while (pending.Count > 0)
            {
                var element = pending.Pop();
                switch (element.ValueKind)
                {
                    case JsonValueKind.String:
                        AddText(element.GetString()!, file);
                        break;
                    case JsonValueKind.Object:
                        foreach (var property in element.EnumerateObject())
                        {
                            pending.Push(property.Value);
                        }

                        break;
                    case JsonValueKind.Array:
                        foreach (var value in element.EnumerateArray())
                        {
                            pending.Push(value);
                        }

                        break;
                }
            }
        }
    }

    // Line breaks and other controls are layout, not glyphs.
    private static bool Shown(Rune rune) => !Rune.IsControl(rune) && rune.Value != 0xFEFF;

    private static string ReadText(ContentItem item)
    {
        try
        {
            return File.ReadAllText(item.SourceFile, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PublishException(item.Path, "cannot be read: " + ex.Message, ex);
        }
    }

    private static IEnumerable<string> UserStrings(string module)
    {
        var literals = new List<string>();
        try
        {
            using var pe = new PEReader(File.OpenRead(module));
            var reader = pe.GetMetadataReader();
            var handle = reader.GetHeapSize(HeapIndex.UserString) > 1 ? MetadataTokens.UserStringHandle(1) : default;
            while (!handle.IsNil)
            {
                literals.Add(reader.GetUserString(handle));
                handle = reader.GetNextHandle(handle);
            }
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or IOException)
        {
            throw new PublishException(module, "not a readable code module: " + ex.Message, ex);
        }

        return literals;
    }
}
