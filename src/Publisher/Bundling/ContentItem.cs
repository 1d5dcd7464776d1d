using Engine.Assets;

namespace Publisher.Bundling;

/// <summary>One asset of the build: its resource-root path, where its bytes come from, and its bundle.</summary>
public sealed class ContentItem
{
    public ContentItem(string path, string sourceFile, ContentKind kind)
    {
        Path = path;
        SourceFile = sourceFile;
        Kind = kind;
        BundleName = AssetPath.BundleName(path);
        ObjectName = AssetPath.ObjectName(path);
    }

    /// <summary>Relative to the resource root, "/" separated, case as on disk ("AppRes/Entry/GameEntry.prefab").</summary>
    public string Path { get; }

    public string SourceFile { get; }

    public ContentKind Kind { get; }

    /// <summary>The lower-cased path: the bundle's name and file name.</summary>
    public string BundleName { get; }

    /// <summary>The asset's name inside its bundle.</summary>
    public string ObjectName { get; }

    public override string ToString() => Path;
}
