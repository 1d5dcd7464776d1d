namespace Engine.Assets;

/// <summary>
/// The atlases known to one runtime and the request for one that is not: when a sprite that lives in an
/// atlas is bound and its atlas is not loaded, <see cref="AtlasRequested"/> is raised with the tag and a
/// callback that takes the atlas (or none). Atlases read from a bundle or handed to a callback become known.
/// </summary>
public sealed class SpriteAtlasRequests
{
    private readonly Dictionary<string, SpriteAtlas> _loaded = new(StringComparer.Ordinal);

    /// <summary>Raised on the main thread with the atlas tag and the callback that takes the atlas.</summary>
    public event Action<string, Action<SpriteAtlas?>>? AtlasRequested;

    public bool HasHandlers => AtlasRequested is not null;

    public void Register(SpriteAtlas atlas) => _loaded[atlas.Tag] = atlas;

    public SpriteAtlas? FindLoaded(string tag) => _loaded.TryGetValue(tag, out var atlas) ? atlas : null;

    /// <summary>
    /// Gives <paramref name="onAtlas"/> the atlas <paramref name="tag"/>: at once when it is loaded, else through
    /// the request event. With no handler the answer is none. Returns whether the answer came at once.
    /// </summary>
    public bool Request(string tag, Action<SpriteAtlas?> onAtlas)
    {
        if (FindLoaded(tag) is { } loaded)
        {
            onAtlas(loaded);
            return true;
        }

        var handlers = AtlasRequested;
        if (handlers is null)
        {
            onAtlas(null);
            return true;
        }

        handlers(tag, atlas =>
        {
            if (atlas is not null)
            {
                Register(atlas);
            }

            onAtlas(atlas);
        });
        return false;
    }

    /// <summary>Forgets every atlas and handler (tests, or a fresh start of the game layer).</summary>
    public void Reset()
    {
        _loaded.Clear();
        AtlasRequested = null;
    }
}
