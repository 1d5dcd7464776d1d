namespace Publisher.Bundling;

/// <summary>What a content file becomes, chosen by its extension.</summary>
public enum ContentKind
{
    Template,
    Scene,
    Sprite,
    Atlas,
    Text,
    Font,

    /// <summary>A sound clip (WAV or Ogg Vorbis), packed as published.</summary>
    Sound,

    /// <summary>The game font: cut from the source font to the characters of the build's texts.</summary>
    GameFont,
}
