namespace Formats.Bundles;

/// <summary>
/// How a sound clip sits in a bundle: the name of its encoding, then the encoded file untouched, so the
/// Publisher stays deterministic and the player decodes it with whatever decoder it has.
/// </summary>
public static class SoundPayload
{
    public static byte[] Encode(string format, ReadOnlySpan<byte> encoded)
    {
        var s = new MemoryStream(encoded.Length + 8);
        BundleBinary.WriteText(s, format);
        s.Write(encoded);
        return s.ToArray();
    }

    /// <summary>The encoding's name and where the encoded file starts in <paramref name="payload"/>.</summary>
    public static (string Format, int Start) Decode(ReadOnlySpan<byte> payload)
    {
        var reader = new BundleBinary.Reader(payload);
        var format = reader.ReadText();
        return (format, reader.Position);
    }
}
