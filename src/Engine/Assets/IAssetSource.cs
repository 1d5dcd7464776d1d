namespace Engine.Assets;

/// <summary>Where asset references of templates and scenes are looked up, by asset path.</summary>
public interface IAssetSource
{
    /// <summary>The asset at <paramref name="path"/> (resource-root relative, with extension), or none.</summary>
    Asset? FindAsset(string path);
}
