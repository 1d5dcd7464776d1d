/*
 * Splits and checks the text that DeltaIndex.Parse and PackList.Parse turn into records, and
 * supplies checks for the values their constructors accept. Text that fails to parse raises
 * InvalidDataException, while a value refused by RefuseComma raises ArgumentException. Fields have
 * no escaping, so a comma inside one would read back as two.
 */
using System.Globalization;

namespace Formats.Delta;

/// <summary>The shared rules of the patch index and the pack list: comma-separated lines under a header line.</summary>
internal static class DeltaText
{
    /// <summary>
    /// Runs lazily: even the null and header checks wait until enumeration starts, and a bad line
    /// throws only after the records before it were handed out.
    /// </summary>
    public static IEnumerable<(int Number, string[] Fields)> Records(string text, string header, string what, int fieldCount)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        var first = lines[0].TrimEnd('\r');
        if (first != header)
        {
            throw new InvalidDataException($"The {what} does not start with \"{header}\" (its first line is \"{Shorten(first)}\").");
        }

        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            // Covers the empty piece Split leaves after the final line feed; skipped lines still
            // count in the numbering.
            if (line.Length == 0)
            {
                continue;
            }

            var fields = line.Split(',');
            if (fields.Length != fieldCount)
            {
                throw new InvalidDataException($"Line {i + 1} of the {what} has {fields.Length} fields instead of {fieldCount}: \"{Shorten(line)}\".");
            }

            yield return (i + 1, fields);
        }
    }

    public static string Md5(string value, int line, string what, string field) =>
        IsMd5(value) ? value : throw new InvalidDataException($"Line {line} of the {what} has no valid {field} (32 lowercase hexadecimal characters): \"{Shorten(value)}\".");

    /// <summary>
    /// NumberStyles.None admits no sign, space or separator, so "-1" fails, as does a number beyond
    /// long; the result is never negative.
    /// </summary>
    public static long Size(string value, int line, string what, string field) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var size)
            ? size
            : throw new InvalidDataException($"Line {line} of the {what} has no valid {field}: \"{Shorten(value)}\".");

    /// <summary>
    /// Uppercase is refused because DeltaIndex.Find compares digests as exact strings.
    /// </summary>
    public static bool IsMd5(string? value) => value is { Length: 32 } && value.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static void RefuseComma(string value, string field)
    {
        if (value.Contains(',') || value.Contains('\n') || value.Contains('\r'))
        {
            throw new ArgumentException($"The {field} \"{value}\" holds a comma or a line break.");
        }
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";
}
