using Engine.Assets;

namespace Engine.Scene;

/// <summary>A scene as data: its top-level object trees. Opened through <see cref="SceneLibrary"/>.</summary>
public sealed class SceneAsset : Asset
{
    public SceneAsset(string name, IReadOnlyList<TemplateNode> roots, IAssetSource? assets = null)
        : base(name)
    {
        Roots = roots;
        Assets = assets;
    }

    public IReadOnlyList<TemplateNode> Roots { get; }

    /// <summary>Where asset references are found; none means the open resource bundles.</summary>
    public IAssetSource? Assets { get; set; }

    public static SceneAsset Parse(string name, ReadOnlySpan<byte> utf8Json, IAssetSource? assets = null) =>
        new(name, TemplateJson.ParseScene(utf8Json, name), assets);

    public static SceneAsset Parse(string name, string json, IAssetSource? assets = null) =>
        new(name, TemplateJson.ParseScene(json, name), assets);
}
