namespace Desktop.Rendering;

/// <summary>
/// Where pictures go on one texture page shared by many sprites, so a screen of sprites is drawn in a few batches
/// instead of one per texture switch. Pictures are placed on shelves (rows as tall as their tallest picture, the
/// closest fitting one first), each inside a border of <see cref="Padding"/> pixels that the caller fills with
/// the picture's own edge (<see cref="Extrude"/>), so filtering at a picture's rim never reads its neighbour.
/// Places are not reused one by one: the page is emptied once every picture on it is gone.
/// </summary>
public sealed class AtlasPage
{
    private readonly List<Shelf> _shelves = new();
    private int _nextShelfY;

    public AtlasPage(int width, int height, int padding)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        Width = width;
        Height = height;
        Padding = padding;
    }

    public int Width { get; }

    public int Height { get; }

    public int Padding { get; }

    /// <summary>Pictures placed and not yet released.</summary>
    public int Live { get; private set; }

    /// <summary>
    /// A place for a picture of <paramref name="width"/> by <paramref name="height"/>: its top left, inside its
    /// border; none when the page has no room left for it.
    /// </summary>
    public (int X, int Y)? TryPlace(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var (w, h) = (width + (2 * Padding), height + (2 * Padding));
        if (w > Width || h > Height)
        {
            return null;
        }

        // The lowest shelf it fits on wastes the least height; a new shelf below the others otherwise.
        Shelf? best = null;
        foreach (var shelf in _shelves)
        {
            if (shelf.Height >= h && Width - shelf.UsedWidth >= w && (best is null || shelf.Height < best.Height))
            {
                best = shelf;
            }
        }

        if (best is null)
        {
            if (Height - _nextShelfY < h)
            {
                return null;
            }

            best = new Shelf(_nextShelfY, h);
            _shelves.Add(best);
            _nextShelfY += h;
        }

        var at = (best.UsedWidth + Padding, best.Y + Padding);
        best.UsedWidth += w;
        Live++;
        return at;
    }

    /// <summary>A picture on the page is gone; the last one gone empties the page for new pictures.</summary>
    public void Release()
    {
        if (Live == 0)
        {
            return;
        }

        if (--Live == 0)
        {
            _shelves.Clear();
            _nextShelfY = 0;
        }
    }

    /// <summary>
    /// The picture (RGBA, 4 bytes a pixel, rows top down) inside a border of <paramref name="padding"/> pixels that
    /// repeat its outermost rows, columns and corners.
    /// </summary>
    public static byte[] Extrude(ReadOnlySpan<byte> rgba, int width, int height, int padding)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        if (rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} picture needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        var (outWidth, outHeight) = (width + (2 * padding), height + (2 * padding));
        var result = new byte[outWidth * outHeight * 4];
        for (var y = 0; y < outHeight; y++)
        {
            var source = Math.Clamp(y - padding, 0, height - 1) * width * 4;
            var row = result.AsSpan(y * outWidth * 4, outWidth * 4);
            rgba.Slice(source, width * 4).CopyTo(row.Slice(padding * 4));
            for (var x = 0; x < padding; x++)
            {
                rgba.Slice(source, 4).CopyTo(row.Slice(x * 4));
                rgba.Slice(source + ((width - 1) * 4), 4).CopyTo(row.Slice((padding + width + x) * 4));
            }
        }

        return result;
    }

    private sealed class Shelf
    {
        public Shelf(int y, int height) => (Y, Height) = (y, height);

        public int Y { get; }

        public int Height { get; }

        public int UsedWidth { get; set; }
    }
}
