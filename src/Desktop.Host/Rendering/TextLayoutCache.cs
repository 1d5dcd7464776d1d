namespace Desktop.Rendering;

/// <summary>
/// The layouts of the texts drawn lately, so a label that did not change is not wrapped and measured again
/// every frame. Bounded: past <see cref="Capacity"/> the layout used longest ago is dropped (a label whose
/// text or width changes every frame would otherwise fill memory). Looking up a kept layout allocates nothing.
/// </summary>
public sealed class TextLayoutCache
{
    private readonly Dictionary<TextLayoutKey, LinkedListNode<(TextLayoutKey Key, TextLayout Layout)>> _entries = new();
    private readonly LinkedList<(TextLayoutKey Key, TextLayout Layout)> _byUse = new();

    public TextLayoutCache(int capacity = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public int Count => _entries.Count;

    public long Hits { get; private set; }

    public long Misses { get; private set; }

    /// <summary>The kept layout for <paramref name="key"/>, or one made with <paramref name="measure"/> and kept.</summary>
    public TextLayout Get(in TextLayoutKey key, Func<string, float> measure) =>
        TryGet(key, out var layout) ? layout : Add(key, TextLayout.Wrap(key.Text, key.Width, measure));

    public bool TryGet(in TextLayoutKey key, out TextLayout layout)
    {
        if (_entries.TryGetValue(key, out var node))
        {
            Hits++;
            if (!ReferenceEquals(_byUse.First, node))
            {
                _byUse.Remove(node);
                _byUse.AddFirst(node);
            }

            layout = node.Value.Layout;
            return true;
        }

        Misses++;
        layout = null!;
        return false;
    }

    public TextLayout Add(in TextLayoutKey key, TextLayout layout)
    {
        if (_entries.Remove(key, out var old))
        {
            _byUse.Remove(old);
        }

        while (_entries.Count >= Capacity && _byUse.Last is { } last)
        {
            _byUse.RemoveLast();
            _entries.Remove(last.Value.Key);
        }

        _entries[key] = _byUse.AddFirst((key, layout));
        return layout;
    }

    /// <summary>Forgets every layout, e.g. when fonts are unloaded.</summary>
    public void Clear()
    {
        _entries.Clear();
        _byUse.Clear();
    }
}
