namespace Formats.Bundles;

/// <summary>What a named object inside a bundle is; stored as one byte.</summary>
public enum BundleObjectKind : byte
{
    Template = 1,
    Scene = 2,
    Sprite = 3,
    TextAsset = 4,
    SpriteAtlas = 5,
    Manifest = 6,
    Font = 7,
}
