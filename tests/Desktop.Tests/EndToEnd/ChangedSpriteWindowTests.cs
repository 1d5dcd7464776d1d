using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using Desktop.Tests.Window;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// A changed sprite of the sample game, published with ./publish.sh: the next boot brings its atlas as a patch
/// from the copy it holds, not whole, and the board the window draws shows the new sprite. The new red gem is a
/// flat magenta tile, a colour nothing else in the game uses, so the picture tells whether it is drawn.
/// </summary>
public sealed class ChangedSpriteWindowTests
{
    private const string Atlas = "appres/altas/gems.spriteatlas";

    [XvfbFact]
    public async Task A_changed_sprite_travels_as_a_patch_of_its_atlas_and_the_board_shows_it()
    {
        using var run = new DevelopmentRun();
        var (code, output) = await run.RunAsync("--headless", "--frames", "600");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("GameEntry started: Resource version 1.0.1", output);

        var changed = CopyOfSampleContent(run.TempPath("content-1.0.2"));
        File.WriteAllBytes(Path.Combine(changed, "AppRes", "Gems", "gem0.png"), FlatPng(80, 80, (255, 0, 255)));
        (code, output) = await run.PublishAsync("1.0.2", changed);
        Assert.True(code == 0, output);
        Assert.Contains(Atlas, output);

        (code, output) = await run.RunInWindowAsync("--consent", "yes", "--autoplay", "--game-log", "--frames", "700", "--screenshot-at", "600:board.png");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("GameEntry started: Resource version 1.0.2", output);

        // The atlas was rebuilt from its old copy and a patch, and is now the served file.
        Assert.Contains("Apply patch p/", output.Split('\n').Single(l => l.Contains("Apply patch", StringComparison.Ordinal) && l.Contains(Atlas, StringComparison.Ordinal)));
        var served = Path.Combine(run.DevelopmentTree, "content", "1.0.2", Atlas);
        var stored = Path.Combine(run.DataDirectory, "bundle", Atlas);
        Assert.Equal(MD5.HashData(File.ReadAllBytes(served)), MD5.HashData(File.ReadAllBytes(stored)));

        // Level 1 deals five colours onto 64 cells: the new red gem lies somewhere on the board.
        var picture = ViewPicture.Load(Path.Combine(run.WorkingDirectory, "board.png"));
        var magenta = picture.Count(0, picture.Height / 5, picture.Width, picture.Height * 4 / 5, (r, g, b) => r > 200 && g < 60 && b > 200);
        Assert.True(magenta > 500, $"{magenta} magenta pixels on the board");
    }

    private static string CopyOfSampleContent(string to)
    {
        var from = Path.Combine(DevelopmentRun.RepositoryRoot, "game", "content");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return to;
    }

    /// <summary>An opaque RGBA PNG of one colour.</summary>
    private static byte[] FlatPng(int width, int height, (byte R, byte G, byte B) colour)
    {
        var rows = new MemoryStream();
        using (var z = new ZLibStream(rows, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + (width * 4)];
            for (var x = 0; x < width; x++)
            {
                row[1 + (x * 4)] = colour.R;
                row[2 + (x * 4)] = colour.G;
                row[3 + (x * 4)] = colour.B;
                row[4 + (x * 4)] = 255;
            }

            for (var y = 0; y < height; y++)
            {
                z.Write(row);
            }
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", rows.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        png.Write(number);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
