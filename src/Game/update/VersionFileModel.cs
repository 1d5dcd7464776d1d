namespace AssetBundleFramework;

/// <summary>A version-file model: files by relative path, and the model's resource version.</summary>
public class VersionFileModel
{
    /// <summary>Keeps the order in which paths were first added; that is the order they are written in.</summary>
    public OrderedDictionary<string, VersionFileInfo> files = new(StringComparer.Ordinal);

    public string resVersion = "0.0";
}
