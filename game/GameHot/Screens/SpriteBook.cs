using Engine.Assets;

namespace GameHot.Screens;

/// <summary>Sprites out of the atlases, through the engine's atlas request (answered by the atlas manager), each copied once and kept.</summary>
public sealed class SpriteBook
{
    private readonly SpriteAtlasRequests _requests;
    private readonly Dictionary<string, SpriteAtlas?> _atlases = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, string), Sprite?> _sprites = new();

    public SpriteBook(SpriteAtlasRequests requests) => _requests = requests;

    public Sprite? Get(string tag, string name)
    {
        if (_sprites.TryGetValue((tag, name), out var known))
        {
            return known;
        }

        if (!_atlases.TryGetValue(tag, out var atlas))
        {
            _requests.Request(tag, a => atlas = a);
            _atlases[tag] = atlas;
        }

        var sprite = atlas?.GetSprite(name);
        _sprites[(tag, name)] = sprite;
        return sprite;
    }
}
