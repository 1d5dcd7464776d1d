/*
 * Checks that TextLayoutCache reuses a layout for an equal key, makes a new one when any part of
 * the key changes, and stays within its capacity. Get lays out a missing key with the measuring
 * function it is given, while TryGet only looks. The tests measure a text as its length, so widths
 * can be counted in characters.
 */
using Desktop.Rendering;

namespace Desktop.Tests.Rendering;

public sealed class TextLayoutCacheTests
{
    /// <summary>
    /// Width 9 forces a wrap: the text has 15 characters, "hello big" fits exactly with 9, and
    /// "world" takes 5.
    /// </summary>
    private static readonly TextLayoutKey Label = new(100, 7, "hello big world", 24, 9);

    [Fact]
    public void An_unchanged_label_is_laid_out_once_and_looked_up_after_without_allocating()
    {
        var cache = new TextLayoutCache();
        var measured = 0;
        float Measure(string s)
        {
            measured++;
            return s.Length;
        }

        var first = cache.Get(Label, Measure);
        // How often layout measures is left open; the test only requires that the number does not
        // grow after this.
        var work = measured;
        Assert.Equal(["hello big", "world"], first.Lines);
        Assert.Equal([9f, 5f], first.Widths);
        // The UTF-8 form of a line ends with a zero byte.
        Assert.Equal("world\0"u8.ToArray(), first.Utf8[1]);

        // Equal keys built afresh each frame, as the drawer does, with a text equal but not the same string.
        var copy = Label with { Text = new string(Label.Text.AsSpan()) };
        // Done once before the byte count starts, so that anything a first call allocates stays
        // out of it. It is also the extra hit in the total of 1001.
        Assert.True(cache.TryGet(copy, out _));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 1000; frame++)
        {
            Assert.True(cache.TryGet(copy, out var again));
            Assert.Same(first, again);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(work, measured);
        Assert.Equal((1001L, 1L), (cache.Hits, cache.Misses));
    }

    [Fact]
    public void A_change_of_text_size_width_or_font_is_laid_out_anew()
    {
        var cache = new TextLayoutCache();
        var original = cache.Get(Label, s => s.Length);

        // Each key differs from Label in one field, so a field left out of the comparison would
        // show up as a false hit.
        var changed = new[]
        {
            Label with { Text = "hello big worlds" },
            Label with { Size = 25 },
            Label with { Width = 20 },
            Label with { Font = 101 },
            Label with { FontAtlas = 8 },
        };
        foreach (var key in changed)
        {
            Assert.False(cache.TryGet(key, out _));
            Assert.NotSame(original, cache.Get(key, s => s.Length));
        }

        // All 15 characters fit in 20, so there is one line. This key is already cached, which is
        // why the count below is 6: the original and five changes.
        Assert.Equal(["hello big world"], cache.Get(Label with { Width = 20 }, s => s.Length).Lines);
        // A measuring function that throws proves that the original is returned without any new
        // layout.
        Assert.Same(original, cache.Get(Label, s => throw new InvalidOperationException("laid out again")));
        Assert.Equal(6, cache.Count);
    }

    [Fact]
    public void Past_its_capacity_the_layout_used_longest_ago_is_dropped()
    {
        var cache = new TextLayoutCache(capacity: 3);
        var keys = Enumerable.Range(0, 5).Select(i => Label with { Text = $"label {i}" }).ToArray();
        cache.Get(keys[0], s => s.Length);
        cache.Get(keys[1], s => s.Length);
        cache.Get(keys[2], s => s.Length);
        cache.Get(keys[0], s => s.Length); // used again: now 1 is the oldest

        // From oldest to newest the cache holds 1, 2, 0, so adding 3 drops 1 and keeps 0, although
        // 0 was added first.
        cache.Get(keys[3], s => s.Length);
        Assert.Equal(3, cache.Count);
        Assert.False(cache.TryGet(keys[1], out _));
        Assert.True(cache.TryGet(keys[0], out _));

        // A label whose text changes every frame cycles through the cache without growing it.
        for (var frame = 0; frame < 100; frame++)
        {
            cache.Get(Label with { Text = $"{frame} ms" }, s => s.Length);
        }

        Assert.Equal(3, cache.Count);
    }
}
