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

    /// <summary>A sound clip: its encoding's name ("wav", "ogg") and the encoded file as it was published.</summary>
    SoundClip = 8,
}
