using System.Globalization;

namespace CommandLine;

/// <summary>Parsers for <see cref="EnvOption{T}"/> that the tools share.</summary>
public static class ValueParsers
{
    public static (bool Ok, string? Value) Text(string text) => (text.Length > 0, text);

    /// <summary>A whole number of at least <paramref name="minimum"/>.</summary>
    public static Func<string, (bool Ok, int? Value)> WholeNumber(int minimum) => text =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= minimum ? (true, n) : (false, null);

    /// <summary>A switch's variable: 1, true, yes or on; 0, false, no or off.</summary>
    public static (bool Ok, bool Value) Switch(string text) => text.Trim().ToLowerInvariant() switch
    {
        "" or "1" or "true" or "yes" or "on" => (true, true),
        "0" or "false" or "no" or "off" => (true, false),
        _ => (false, false),
    };
}
