/*
 * Pairs a kind and a name with the payload bytes that BundleWriter copies into the content; the
 * array is kept, not cloned, so a change made before writing ends up in the bundle.
 */
namespace Formats.Bundles;

/// <summary>One named object to write into a bundle, already encoded.</summary>
public sealed class BundleEntry
{
    public BundleEntry(BundleObjectKind kind, string name, byte[] payload)
    {
        Kind = kind;
        Name = name;
        Payload = payload;
    }

    public BundleObjectKind Kind { get; }

    public string Name { get; }

    public byte[] Payload { get; }

    public static BundleEntry ForText(string name, byte[] bytes) => new(BundleObjectKind.TextAsset, name, bytes);

    public static BundleEntry ForFont(string name, byte[] bytes) => new(BundleObjectKind.Font, name, bytes);

    /// <summary>
    /// The format name goes in front of the sound's bytes, so this payload is a new array.
    /// </summary>
    public static BundleEntry ForSound(string name, string format, ReadOnlySpan<byte> encoded) =>
        new(BundleObjectKind.SoundClip, name, SoundPayload.Encode(format, encoded));
}
