/*
 * Checks how pictures share one atlas page: where they are placed, when space becomes free again
 * and how a border is made from edge pixels. Padding surrounds a picture on all four sides, so
 * each takes its size plus twice the padding.
 */
using Desktop.Rendering;

namespace Desktop.Tests.Rendering;

public sealed class AtlasPageTests
{
    [Fact]
    public void Pictures_are_placed_inside_the_page_with_their_borders_apart()
    {
        var page = new AtlasPage(64, 64, padding: 2);
        var sizes = new[] { (20, 10), (20, 10), (8, 16), (30, 4), (12, 12), (5, 5), (40, 6), (3, 12) };
        var placed = new List<(int X, int Y, int W, int H)>();
        foreach (var (w, h) in sizes)
        {
            var at = page.TryPlace(w, h);
            Assert.NotNull(at);
            // The returned corner is that of the picture, so the border is added back: with
            // padding 2, a 20x10 picture takes 24x14, starting 2 further left and up.
            placed.Add((at.Value.X - 2, at.Value.Y - 2, w + 4, h + 4));
        }

        foreach (var a in placed)
        {
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= 64 && a.Y + a.H <= 64, $"{a} leaves the page");
            foreach (var b in placed.Where(b => b != a))
            {
                // Two rectangles are apart when one ends at or before the start of the other on
                // either axis; touching is allowed.
                var apart = a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
        }

        Assert.Equal(sizes.Length, page.Live);
    }

    [Fact]
    public void A_full_page_refuses_until_every_picture_on_it_is_released()
    {
        var page = new AtlasPage(32, 32, padding: 1);
        Assert.Null(page.TryPlace(31, 4));   // too wide with its border
        // With its border this takes 32x16, so two of them fill the page.
        Assert.NotNull(page.TryPlace(30, 14));
        Assert.NotNull(page.TryPlace(30, 14));
        Assert.Null(page.TryPlace(4, 4));

        // Release names no picture; it only lowers the count, and space returns once the count
        // reaches zero.
        page.Release();
        Assert.Null(page.TryPlace(4, 4));     // one of the two is still there: its place is not handed out again

        page.Release();
        Assert.Equal((1, 1), page.TryPlace(30, 30));
    }

    [Fact]
    public void The_border_repeats_the_pictures_edge_rows_columns_and_corners()
    {
        // 2x2 picture: pixel values 1 2 / 3 4 (each pixel's four bytes alike).
        var picture = new byte[] { 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4 };

        var padded = AtlasPage.Extrude(picture, 2, 2, padding: 1);

        // One byte per pixel is enough, since a pixel's four bytes are alike.
        var pixels = Enumerable.Range(0, 16).Select(i => padded[i * 4]).ToArray();
        Assert.Equal(new byte[] { 1, 1, 2, 2, 1, 1, 2, 2, 3, 3, 4, 4, 3, 3, 4, 4 }, pixels);
        // A 2x2 picture needs 16 bytes, so 12 are refused.
        Assert.Throws<ArgumentException>(() => AtlasPage.Extrude(picture.AsSpan(0, 12), 2, 2, 1));
    }
}
