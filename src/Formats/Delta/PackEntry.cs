namespace Formats.Delta;

/// <summary>What a pack entry's payload is.</summary>
public enum PackEntryKind : byte
{
    /// <summary>The served file (zstd-compressed when <see cref="PackEntry.Compressed"/>).</summary>
    Whole = 0,

    /// <summary>A patch file from the served file <see cref="PackEntry.FromMd5"/>.</summary>
    Patch = 1,

    /// <summary>
    /// The plain content of the served file (a bundle deciphered and decompressed), which its <see cref="PackEntry.Form"/>
    /// rebuilds byte for byte: in a solid pack, plain contents compress against each other where served bundles cannot.
    /// </summary>
    Plain = 2,
}

/// <summary>
/// One file of a pack: its payload is <see cref="Length"/> bytes at <see cref="Offset"/> from the first payload
/// byte (of the decompressed payload stream, in a solid pack) and gives a served file of <see cref="Size"/> bytes
/// whose MD5 is <see cref="ToMd5"/>.
/// </summary>
public sealed record PackEntry(string Path, string ToMd5, PackEntryKind Kind, string? FromMd5, string Form, bool Compressed, long Offset, long Length, long Size);
