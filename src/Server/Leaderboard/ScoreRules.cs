using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Server.Leaderboard;

/// <summary>What a submission and a top-list request may carry; each check gives a short reason for a 400.</summary>
public static class ScoreRules
{
    public const int MinLevel = 1;
    public const int MaxLevel = 999;
    public const long MaxScore = 1_000_000_000;
    public const int MaxNameLength = 16;
    public const string DefaultName = "Player";

    /// <summary>The longest name in UTF-16 units: a shown character may take several, but a name stays small.</summary>
    public const int MaxNameUnits = 128;

    /// <summary>The body of a submission, {"level":N,"score":S,"name":"…"}, already parsed; null with <paramref name="problem"/> when it is not one.</summary>
    public static (int Level, long Score, string Name)? ParseSubmission(JsonElement root, out string? problem)
    {
        try
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "body is not a JSON object";
                return null;
            }

            if (!root.TryGetProperty("level", out var levelValue) || levelValue.ValueKind != JsonValueKind.Number
                || !levelValue.TryGetInt32(out var level) || level is < MinLevel or > MaxLevel)
            {
                problem = $"level must be a whole number from {MinLevel} to {MaxLevel}";
                return null;
            }

            if (!root.TryGetProperty("score", out var scoreValue) || scoreValue.ValueKind != JsonValueKind.Number
                || !scoreValue.TryGetInt64(out var score) || score is < 0 or > MaxScore)
            {
                problem = "score must be a whole number from 0 to 1000000000";
                return null;
            }

            string? rawName = null;
            if (root.TryGetProperty("name", out var nameValue) && nameValue.ValueKind != JsonValueKind.Null)
            {
                if (nameValue.ValueKind != JsonValueKind.String)
                {
                    problem = "name must be a string";
                    return null;
                }

                rawName = nameValue.GetString();
            }

            var name = Name(rawName, out problem);
            return name is null ? null : (level, score, name);
        }
        catch (InvalidOperationException)
        {
            // A string that is not valid UTF-16 (a lone surrogate escape).
            problem = "body is not JSON";
            return null;
        }
    }

    /// <summary>
    /// The shown name: trimmed, "Player" when empty; null with <paramref name="problem"/> when it cannot be shown.
    /// Length counts what a reader sees as characters (text elements), so an emoji or an accented letter is one.
    /// Format characters are refused: bidi overrides turn the rest of a list around, zero-width ones make two
    /// names look alike.
    /// </summary>
    public static string? Name(string? raw, out string? problem)
    {
        problem = null;
        var name = (raw ?? string.Empty).Trim();
        if (name.Length == 0)
        {
            return DefaultName;
        }

        if (name.Any(char.IsControl))
        {
            problem = "name has control characters";
            return null;
        }

        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsSurrogate(name[i]) && !(char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[++i])))
            {
                problem = "name is not valid text";
                return null;
            }
        }

        if (name.EnumerateRunes().Any(r => Rune.GetUnicodeCategory(r) == UnicodeCategory.Format))
        {
            problem = "name has invisible format characters";
            return null;
        }

        if (name.Length > MaxNameUnits || new StringInfo(name).LengthInTextElements > MaxNameLength)
        {
            problem = $"name is longer than {MaxNameLength} characters";
            return null;
        }

        return name;
    }

    /// <summary>The level of a top-list request: a decimal from 1 to 999; null with <paramref name="problem"/> otherwise.</summary>
    public static int? Level(string? text, out string? problem)
    {
        problem = null;
        if (text is { Length: > 0 and <= 3 } && text.All(char.IsAsciiDigit)
            && int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture) is var level and >= MinLevel and <= MaxLevel)
        {
            return level;
        }

        problem = text is null ? "missing level" : $"level must be a whole number from {MinLevel} to {MaxLevel}";
        return null;
    }
}
