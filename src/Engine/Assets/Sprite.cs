using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// An image to draw: PNG bytes with their pixel size. A sprite packed into an atlas names the atlas tag.
/// The bytes are shared and never changed, so copies are cheap.
/// </summary>
public sealed class Sprite : Asset
{
    private static readonly byte[] s_pngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public Sprite(string name, ReadOnlyMemory<byte> png, int width, int height, string? atlasTag = null)
        : base(name)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"Sprite {name}: the size {width}x{height} is not a picture size.");
        }

        ImageData = png;
        Width = width;
        Height = height;
        AtlasTag = string.IsNullOrEmpty(atlasTag) ? null : atlasTag;
    }

    /// <summary>The PNG file's bytes.</summary>
    public ReadOnlyMemory<byte> ImageData { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The tag of the atlas this sprite was packed into, or none.</summary>
    public string? AtlasTag { get; }

    /// <summary>A sprite from PNG bytes, its size read from the image header; bytes that are no PNG are an error.</summary>
    public static Sprite FromPng(string name, ReadOnlyMemory<byte> png, string? atlasTag = null)
    {
        var (w, h) = ReadPngSize(png.Span) ?? throw new InvalidDataException($"Sprite {name}: the bytes are not a PNG image.");
        return new Sprite(name, png, w, h, atlasTag);
    }

    /// <summary>Width and height from a PNG header, or none when the bytes do not start like a PNG.</summary>
    public static (int Width, int Height)? ReadPngSize(ReadOnlySpan<byte> png)
    {
        // Signature, then the IHDR chunk: length (4), "IHDR" (4), width (4), height (4), big-endian.
        if (png.Length < 24 || !png[..8].SequenceEqual(s_pngSignature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return null;
        }

        var w = BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4));
        return w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>A new sprite with the same picture; the caller owns it.</summary>
    public Sprite Copy() => new(Name, ImageData, Width, Height, AtlasTag);
}
