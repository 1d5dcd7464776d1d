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
}
