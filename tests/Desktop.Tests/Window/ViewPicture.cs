using StbImageSharp;

namespace Desktop.Tests.Window;

/// <summary>A screenshot of the view, asked how many pixels of a region have a colour.</summary>
internal sealed class ViewPicture
{
    private readonly ImageResult _image;

    private ViewPicture(ImageResult image) => _image = image;

    public int Width => _image.Width;

    public int Height => _image.Height;

    public static ViewPicture Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        using var stream = File.OpenRead(path);
        return new ViewPicture(ImageResult.FromStream(stream, ColorComponents.RedGreenBlue));
    }

    /// <summary>The share (0 to 1) of the region's pixels within <paramref name="tolerance"/> of the colour in each channel.</summary>
    public double Share(int left, int top, int right, int bottom, (int R, int G, int B) colour, int tolerance = 10) =>
        Count(left, top, right, bottom, (r, g, b) =>
            Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance)
        / (double)((right - left) * (bottom - top));

    public int Count(int left, int top, int right, int bottom, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = top; y < Math.Min(bottom, Height); y++)
        {
            for (var x = left; x < Math.Min(right, Width); x++)
            {
                var i = ((y * Width) + x) * 3;
                if (match(_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
