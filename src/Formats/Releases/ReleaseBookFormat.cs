/*
 * Converts a release book to JSON text and back for ReleaseTree, which does the file access. Both
 * directions share one set of options, so member names match. Reading parses, replaces null
 * collections, then checks each rollout.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Formats.Releases;

/// <summary>The text of "releases.json": indented JSON, camel-case members, empty ones left out.</summary>
public static class ReleaseBookFormat
{
    public const string FileName = ContentPaths.ReleaseBookFile;

    /// <summary>
    /// Only nulls are omitted: empty lists and false are still written. The naming policy leaves
    /// dictionary keys, here channel names and versions, unchanged.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    /// <summary>The book in <paramref name="text"/>.</summary>
    /// <exception cref="InvalidDataException">The text is not a release book.</exception>
    public static ReleaseBook Read(string text)
    {
        try
        {
            var book = JsonSerializer.Deserialize<ReleaseBook>(text, Options) ?? throw new InvalidDataException("it holds null, not a release book");
            // An explicit null in the JSON overrides the property's initializer, hence the
            // fallback to an empty dictionary.
            book.Channels = new Dictionary<string, ChannelRecord>(book.Channels ?? new(), StringComparer.Ordinal);
            book.Versions = new Dictionary<string, VersionRecord>(book.Versions ?? new(), StringComparer.Ordinal);
            foreach (var channel in book.Channels.Values)
            {
                channel.History ??= new List<string>();
                // Both ends are valid: 0 and 10000 pass, -1 and 10001 throw.
                if (channel.Rollout is { } r && (string.IsNullOrEmpty(r.Version) || r.BasisPoints is < 0 or > RolloutShare.Whole))
                {
                    throw new InvalidDataException($"a rollout names no version or a share outside 0..{RolloutShare.Whole}");
                }
            }

            return book;
        }
        catch (JsonException ex)
        {
            // Rethrown as InvalidDataException, the type ReleaseTree.Load catches to add the
            // file's path.
            throw new InvalidDataException("it is not valid JSON: " + ex.Message, ex);
        }
    }

    public static string Write(ReleaseBook book) => JsonSerializer.Serialize(book, Options) + "\n";
}
