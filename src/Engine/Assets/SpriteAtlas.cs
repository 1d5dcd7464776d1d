namespace Engine.Assets;

/// <summary>Sprites packed under one tag. Its asset name is its tag.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Sprite[] _sprites;

    public SpriteAtlas(string tag, IEnumerable<Sprite> sprites)
        : base(tag)
    {
        Tag = tag;
        _sprites = sprites.ToArray();
    }

    public string Tag { get; }

    public IReadOnlyList<Sprite> Sprites => _sprites;

    public int SpriteCount => _sprites.Length;

    /// <summary>A copy of the sprite named <paramref name="name"/>, or none.</summary>
    public Sprite? GetSprite(string name) => _sprites.FirstOrDefault(s => s.Name == name)?.Copy();
}
