using Formats.Bundles;

namespace Formats.Delta;

/// <summary>
/// The start of a pack file: "TLVK", the format byte, the table's byte length (7-bit count), then the table:
/// the entry count, then per entry path, to-MD5, kind byte, from-MD5 (empty unless a patch), form,
/// compression byte (0 stored, 1 zstd), offset, length and size.
/// Format 1: the payloads follow back to back, each compressed on its own where that pays.
/// Format 2 (solid): one zstd frame follows whose content is the payloads back to back, in the table's order
/// (offsets and lengths count in that content; entries never overlap and never go back; no entry is compressed on
/// its own). Contents compress against each other, which is where a first install's bytes go: many files that share
/// names, metadata and code.
/// </summary>
public sealed class PackTable
{
    public const byte Format = 1;

    /// <summary>The solid format: the payloads as one compressed stream.</summary>
    public const byte SolidFormat = 2;

    /// <summary>A table longer than this is refused before it is read (a pack of the whole game needs a few KiB).</summary>
    public const int MaxTableLength = 16 << 20;

    private const string What = "pack table";

    public PackTable(IReadOnlyList<PackEntry> entries, bool solid = false)
    {
        Entries = entries;
        Solid = solid;
    }

    public static ReadOnlySpan<byte> Magic => "TLVK"u8;

    public IReadOnlyList<PackEntry> Entries { get; }

    /// <summary>Whether the payloads are one compressed stream (format 2).</summary>
    public bool Solid { get; }

    /// <summary>
    /// How many bytes from the start of the pack the header and table take (<paramref name="payloadStart"/>),
    /// once <paramref name="start"/> holds the first few bytes; false while it holds too few to tell.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are no pack.</exception>
    public static bool TryMeasure(ReadOnlySpan<byte> start, out int payloadStart)
    {
        payloadStart = 0;
        var known = Math.Min(start.Length, 5);
        if (!start[..Math.Min(start.Length, 4)].SequenceEqual(Magic[..Math.Min(start.Length, 4)]))
        {
            throw new InvalidDataException("The file is not a pack.");
        }

        if (known == 5 && start[4] is not (Format or SolidFormat))
        {
            throw new InvalidDataException($"The pack format {start[4]} is not known.");
        }

        if (start.Length < 6)
        {
            return false;
        }

        long length = 0;
        for (int i = 5, shift = 0; i < start.Length && shift < 35; i++, shift += 7)
        {
            length |= (long)(start[i] & 0x7F) << shift;
            if ((start[i] & 0x80) == 0)
            {
                if (length > MaxTableLength)
                {
                    throw new InvalidDataException($"The pack's table says it is {length} bytes long, more than {MaxTableLength}.");
                }

                payloadStart = i + 1 + (int)length;
                return true;
            }
        }

        return start.Length >= 10 ? throw new InvalidDataException("The pack's table length is malformed.") : false;
    }

    /// <summary>Reads the header and table at the start of a pack; <paramref name="payloadStart"/> is where the payloads begin.</summary>
    /// <exception cref="InvalidDataException">The bytes are no pack, or the table is damaged or ends early.</exception>
    public static PackTable Read(ReadOnlySpan<byte> headerAndTable, out int payloadStart)
    {
        if (!TryMeasure(headerAndTable, out payloadStart) || payloadStart > headerAndTable.Length)
        {
            throw new InvalidDataException("The pack ends before its table does.");
        }

        var reader = new BundleBinary.Reader(headerAndTable[..payloadStart]);
        try
        {
            reader.ReadByte();
            reader.ReadByte();
            reader.ReadByte();
            reader.ReadByte();
            var solid = reader.ReadByte() == SolidFormat;
            reader.ReadCount();
            var count = reader.ReadCount();
            var entries = new List<PackEntry>(Math.Min(count, 4096));
            long end = 0;
            for (var i = 0; i < count; i++)
            {
                var entry = ReadEntry(ref reader, i + 1);
                if (solid && (entry.Compressed || entry.Offset < end))
                {
                    throw new InvalidDataException($"The {What}'s entry {i + 1} ({entry.Path}) does not follow the one before it in the solid stream.");
                }

                end = entry.Offset + entry.Length;
                entries.Add(entry);
            }

            if (!reader.AtEnd)
            {
                throw new InvalidDataException("The pack's table is longer than its entries.");
            }

            return new PackTable(entries, solid);
        }
        catch (InvalidDataException ex) when (!ex.Message.StartsWith("The pack", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"The {What} is damaged: {ex.Message}", ex);
        }
    }

    /// <summary>The header and table of a pack holding <paramref name="entries"/>; with <paramref name="solid"/> of a format 2 pack.</summary>
    public static byte[] Write(IReadOnlyList<PackEntry> entries, bool solid = false)
    {
        var table = new MemoryStream();
        BundleBinary.WriteCount(table, entries.Count);
        long end = 0;
        foreach (var e in entries)
        {
            if (!DeltaText.IsMd5(e.ToMd5) || (e.Kind == PackEntryKind.Patch) != DeltaText.IsMd5(e.FromMd5) || !PlainForm.IsValid(e.Form) || e.Offset < 0 || e.Length < 0 || e.Size < 0
                || !Enum.IsDefined(e.Kind) || (solid && (e.Compressed || e.Offset < end)))
            {
                throw new ArgumentException($"The pack entry of {e.Path} has an invalid kind, digest, form, place or size.", nameof(entries));
            }

            end = e.Offset + e.Length;

            BundleBinary.WriteText(table, e.Path);
            BundleBinary.WriteText(table, e.ToMd5);
            table.WriteByte((byte)e.Kind);
            BundleBinary.WriteText(table, e.FromMd5 ?? string.Empty);
            BundleBinary.WriteText(table, e.Form);
            table.WriteByte(e.Compressed ? (byte)1 : (byte)0);
            BundleBinary.WriteCount(table, e.Offset);
            BundleBinary.WriteCount(table, e.Length);
            BundleBinary.WriteCount(table, e.Size);
        }

        var file = new MemoryStream();
        file.Write(Magic);
        file.WriteByte(solid ? SolidFormat : Format);
        BundleBinary.WriteCount(file, table.Length);
        table.Position = 0;
        table.CopyTo(file);
        return file.ToArray();
    }

    private static PackEntry ReadEntry(ref BundleBinary.Reader reader, int number)
    {
        var path = reader.ReadText();
        var toMd5 = reader.ReadText();
        var kind = reader.ReadByte();
        var fromMd5 = reader.ReadText();
        var form = reader.ReadText();
        var compression = reader.ReadByte();
        var offset = reader.ReadLong();
        var length = reader.ReadLong();
        var size = reader.ReadLong();
        if (path.Length == 0)
        {
            throw new InvalidDataException($"The {What}'s entry {number} names no path.");
        }

        if (!DeltaText.IsMd5(toMd5))
        {
            throw new InvalidDataException($"The {What}'s entry {number} ({path}) has no valid digest.");
        }

        if (kind > (byte)PackEntryKind.Plain)
        {
            throw new InvalidDataException($"The {What}'s entry {number} ({path}) has the unknown kind {kind}.");
        }

        if (kind == (byte)PackEntryKind.Patch ? !DeltaText.IsMd5(fromMd5) : fromMd5.Length != 0)
        {
            throw new InvalidDataException($"The {What}'s entry {number} ({path}) has no valid from-digest for its kind.");
        }

        if (!PlainForm.IsValid(form))
        {
            throw new InvalidDataException($"The {What}'s entry {number} ({path}) names the unknown form \"{form}\".");
        }

        if (compression > 1)
        {
            throw new InvalidDataException($"The {What}'s entry {number} ({path}) has the unknown compression {compression}.");
        }

        if (offset > long.MaxValue - length)
        {
            throw new InvalidDataException($"The {What}'s entry {number} ({path}) runs past any pack.");
        }

        return new PackEntry(path, toMd5, (PackEntryKind)kind, kind == (byte)PackEntryKind.Patch ? fromMd5 : null, form, compression == 1, offset, length, size);
    }
}
