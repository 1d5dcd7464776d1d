namespace AssetBundleFramework;

/// <summary>Resource version texts: two to four dot-separated non-negative integers, white space around each tolerated.</summary>
public static class ResourceVersion
{
    /// <exception cref="FormatException">The text is not a version text (none, too few or many parts, not a number).</exception>
    public static Version Parse(string? text)
    {
        if (text is null || !System.Version.TryParse(text, out var version))
        {
            throw new FormatException($"\"{text ?? "(none)"}\" is not a resource version (two to four numbers separated by \".\").");
        }

        return version;
    }

    /// <summary>
    /// −1, 0 or 1 as <paramref name="version1"/> is lower than, equal to or higher than <paramref name="version2"/>,
    /// component by component; an absent component is lower than any present one (1.0.2 &lt; 1.0.2.0).
    /// </summary>
    public static int Compare(string? version1, string? version2) => Math.Sign(Parse(version1).CompareTo(Parse(version2)));
}
