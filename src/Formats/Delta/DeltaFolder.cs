namespace Formats.Delta;

/// <summary>The folder of a version beside its files that holds its patches and packs; never a resource path.</summary>
public static class DeltaFolder
{
    public const string Name = "_delta";

    /// <summary>True for a resource path inside the folder (letter case ignored: a case-insensitive host would serve it there).</summary>
    public static bool Holds(string resourcePath) =>
        resourcePath.StartsWith(Name + "/", StringComparison.OrdinalIgnoreCase) || resourcePath.Equals(Name, StringComparison.OrdinalIgnoreCase);
}
