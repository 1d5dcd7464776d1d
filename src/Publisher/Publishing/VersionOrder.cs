namespace Publisher.Publishing;

/// <summary>
/// Resource versions in the game's own order: number by number from the left, an absent number lower than any
/// present one (1.0.2 &lt; 1.0.2.0), as the version check compares them.
/// </summary>
public static class VersionOrder
{
    /// <summary>Negative when <paramref name="a"/> is older than <paramref name="b"/>; null when either is not a resource version.</summary>
    public static int? Compare(string a, string b) =>
        Version.TryParse(a, out var left) && Version.TryParse(b, out var right) ? Math.Sign(left.CompareTo(right)) : null;
}
