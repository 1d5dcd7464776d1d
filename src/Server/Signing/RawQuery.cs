namespace Server.Signing;

/// <summary>
/// The common query string as the client sent it. The client inserts values unescaped, so a "+" in the signature
/// is a plus, not a space: values are percent-decoded only, never form-decoded. A key given twice is refused,
/// since the signature cannot say which one it meant.
/// </summary>
public sealed class RawQuery
{
    private readonly Dictionary<string, string> _values;

    private RawQuery(Dictionary<string, string> values) => _values = values;

    /// <summary>Parses "?a=1&amp;b=2" (leading "?" optional); null with <paramref name="problem"/> set when malformed.</summary>
    public static RawQuery? Parse(string? query, out string? problem)
    {
        problem = null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = query ?? string.Empty;
        if (text.StartsWith('?'))
        {
            text = text[1..];
        }

        foreach (var piece in text.Split('&'))
        {
            if (piece.Length == 0)
            {
                continue;
            }

            var eq = piece.IndexOf('=');
            var key = eq < 0 ? piece : piece[..eq];
            var value = eq < 0 ? string.Empty : piece[(eq + 1)..];
            string decodedKey, decodedValue;
            try
            {
                decodedKey = Uri.UnescapeDataString(key);
                decodedValue = Uri.UnescapeDataString(value);
            }
            catch (UriFormatException)
            {
                problem = "malformed query string";
                return null;
            }

            if (!values.TryAdd(decodedKey, decodedValue))
            {
                problem = "parameter given twice: " + decodedKey;
                return null;
            }
        }

        return new RawQuery(values);
    }

    public string? this[string key] => _values.TryGetValue(key, out var v) ? v : null;

    public bool Has(string key) => _values.ContainsKey(key);
}
