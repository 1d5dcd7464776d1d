using Engine.Assets;
using Engine.Log;

namespace Desktop.Rendering;

/// <summary>
/// Textures of the sprites on screen. A picture is decoded once, on its first draw, and shared by every
/// sprite with the same bytes (copies of a sprite share them); one that has not been drawn for
/// <see cref="ReleaseAfterFrames"/> frames is released, so pictures of closed screens do not pile up on
/// the graphics card. Bytes that are no image are reported once and then drawn as nothing.
/// </summary>
public sealed class SpriteTextureCache<TTexture> : IDisposable
    where TTexture : struct
{
    private readonly Dictionary<ReadOnlyMemory<byte>, Entry> _entries = new();
    private readonly ITextureLoader<TTexture> _loader;
    private readonly EngineLog _log;
    private long _frame;

    public SpriteTextureCache(ITextureLoader<TTexture> loader, EngineLog log, int releaseAfterFrames = 120)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(releaseAfterFrames, 1);
        _loader = loader;
        _log = log;
        ReleaseAfterFrames = releaseAfterFrames;
    }

    /// <summary>Frames a picture may go undrawn before its texture is released (a short absence keeps it).</summary>
    public int ReleaseAfterFrames { get; }

    /// <summary>How many pictures are held now (broken ones included).</summary>
    public int Count => _entries.Count;

    /// <summary>The sprite's texture for this frame, decoded on first use; none for bytes that are no image.</summary>
    public TTexture? Get(Sprite sprite)
    {
        if (!_entries.TryGetValue(sprite.ImageData, out var entry))
        {
            var texture = _loader.Load(sprite.ImageData);
            if (texture is null)
            {
                _log.Warning($"Sprite {sprite.Name}: the picture could not be decoded; it is not drawn.");
            }

            entry = new Entry(texture);
            _entries[sprite.ImageData] = entry;
        }

        entry.LastUsed = _frame;
        return entry.Texture;
    }

    /// <summary>Ends a frame: releases what has gone undrawn for too long.</summary>
    public void EndFrame()
    {
        foreach (var (key, entry) in _entries.ToArray())
        {
            if (_frame - entry.LastUsed >= ReleaseAfterFrames)
            {
                Release(entry);
                _entries.Remove(key);
            }
        }

        _frame++;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Release(entry);
        }

        _entries.Clear();
    }

    private void Release(Entry entry)
    {
        if (entry.Texture is { } texture)
        {
            _loader.Unload(texture);
        }
    }

    private sealed class Entry
    {
        public Entry(TTexture? texture) => Texture = texture;

        public TTexture? Texture { get; }

        public long LastUsed { get; set; }
    }
}
