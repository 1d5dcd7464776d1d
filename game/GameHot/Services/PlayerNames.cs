namespace GameHot.Services;

/// <summary>The rules of a leaderboard name: ASCII letters and digits, at most <see cref="MaxLength"/> of them.</summary>
public static class PlayerNames
{
    public const int MaxLength = 12;

    public static bool IsAllowed(char c) => char.IsAsciiLetterOrDigit(c);

    /// <summary>What is left of <paramref name="name"/> under the rules (a stored name may come from an older or edited record).</summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return string.Empty;
        }

        var kept = new string(name.Where(IsAllowed).ToArray());
        return kept.Length > MaxLength ? kept[..MaxLength] : kept;
    }
}
