using StbImageSharp;

namespace Desktop.Tests.Window;

/// <summary>The real executable in a window on a virtual display, judged by the pictures it writes.</summary>
public sealed class DesktopWindowTests
{
    [XvfbFact]
    public async Task Window_draws_the_green_frame_rate_overlay_and_the_chinese_label()
    {
        using var dir = new TempDirectory();
        var (exit, output) = await XvfbRun.RunDesktopAsync(
            dir.Path,
            "--demo", "display-check",
            "--frames", "90",
            "--data-dir", Path.Combine(dir.Path, "data"),
            "--screenshot-at", "1:shots/first.png",
            "--screenshot", "last.png");

        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.DoesNotContain("missing", output, StringComparison.OrdinalIgnoreCase);

        var overlays = new List<byte[]>();
        foreach (var file in new[] { "shots/first.png", "last.png" })
        {
            var image = Load(Path.Combine(dir.Path, file));
            Assert.Equal((540, 960), (image.Width, image.Height));

            // Not blank: more than a handful of colours (background, text, anti-aliased edges).
            Assert.True(DistinctColours(image) > 20, $"{file} looks blank");

            // The overlay: green text at left 10, top 10.
            var green = Count(image, 0, 0, 210, 70, (r, g, b) => g > 180 && r < 100 && b < 100);
            Assert.True(green > 100, $"{file}: only {green} green pixels in the overlay region");
            Assert.Equal(0, Count(image, 0, 100, 540, 960, (r, g, b) => g > 180 && r < 100 && b < 100));

            // The Chinese line: dense white strokes where the label is, which a fallback '?' glyph would not give.
            var white = Count(image, 20, 420, 540, 540, (r, g, b) => r > 200 && g > 200 && b > 200);
            Assert.True(white > 1500, $"{file}: only {white} white pixels where the Chinese label is");
            overlays.Add(Crop(image, 0, 0, 210, 70));
        }

        // Each picture is of its own frame: the average starts at 0, so frame 1 reads 600 and the last about 60.
        Assert.NotEqual(overlays[0], overlays[1]);
    }

    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }

    private static byte[] Crop(ImageResult image, int left, int top, int right, int bottom)
    {
        var bytes = new List<byte>();
        for (var y = top; y < bottom; y++)
        {
            bytes.AddRange(image.Data.AsSpan(((y * image.Width) + left) * 3, (right - left) * 3).ToArray());
        }

        return bytes.ToArray();
    }

    private static int DistinctColours(ImageResult image)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i + 2 < image.Data.Length; i += 3)
        {
            seen.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
        }

        return seen.Count;
    }

    private static int Count(ImageResult image, int left, int top, int right, int bottom, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = top; y < Math.Min(bottom, image.Height); y++)
        {
            for (var x = left; x < Math.Min(right, image.Width); x++)
            {
                var i = ((y * image.Width) + x) * 3;
                if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
