namespace Engine.Assets;

/// <summary>
/// Addressing of assets: a path relative to the resource root with its extension ("AppRes/Entry/GameEntry.prefab").
/// Its bundle is the whole path in lower case; inside the bundle the asset is named by its file name without
/// directory and last extension ("GameEntry"; "appres/hybrid/GameHot.dll.bytes" gives "GameHot.dll").
/// </summary>
public static class AssetPath
{
    public static string BundleName(string path) => path.ToLowerInvariant();

    /// <summary>The asset's name inside its bundle; a path without an extension after its last "/" is an error.</summary>
    public static string ObjectName(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        if (dot <= slash)
        {
            throw new ArgumentException($"The asset path \"{path}\" has no extension.", nameof(path));
        }

        return path.Substring(slash + 1, dot - slash - 1);
    }
}
