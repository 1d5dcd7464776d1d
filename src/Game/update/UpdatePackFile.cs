using Formats.Bundles;
using Formats.Delta;
using Microsoft.Win32.SafeHandles;

namespace AssetBundleFramework;

/// <summary>
/// An update pack read one entry at a time: a small pack from memory, a large one from its file on disk, also
/// while it is still arriving (the download appends in order, so every byte below the file's length is in). Never
/// read whole. The table is read once; each payload is read, and decompressed where it was stored so, only when
/// asked for. Anything that does not fit (the table, an entry outside the pack, a payload that does not decompress
/// to its size) is an <see cref="InvalidDataException"/> for that entry or for the whole pack.
/// </summary>
internal sealed class UpdatePackFile : IDisposable
{
    private const int HeaderProbe = 16;

    private readonly byte[]? _data;
    private readonly SafeFileHandle? _file;
    private readonly long _payloadStart;

    private UpdatePackFile(byte[]? data, SafeFileHandle? file, PackTable table, long payloadStart)
    {
        _data = data;
        _file = file;
        Entries = table.Entries;
        Solid = table.Solid;
        _payloadStart = payloadStart;
    }

    public IReadOnlyList<PackEntry> Entries { get; }

    /// <summary>Whether the payloads are one compressed stream, read in order by a <see cref="SolidPackDecoder"/> rather than entry by entry here.</summary>
    public bool Solid { get; }

    /// <summary>Where in the pack the payloads begin.</summary>
    public long PayloadStart => _payloadStart;

    /// <summary>The pack held in <paramref name="data"/>.</summary>
    /// <exception cref="InvalidDataException">The pack is damaged or not a pack.</exception>
    public static UpdatePackFile Open(byte[] data)
    {
        var table = ReadTable(data, out var payloadStart);
        return new UpdatePackFile(data, null, table, payloadStart);
    }

    /// <summary>The pack in the file <paramref name="path"/>; none while too little of it has arrived to hold its table.</summary>
    /// <exception cref="InvalidDataException">The pack is damaged or not a pack.</exception>
    public static UpdatePackFile? TryOpen(string path)
    {
        SafeFileHandle handle;
        try
        {
            // Shared with the download that may still be writing it.
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // Nothing has arrived yet.
            return null;
        }

        try
        {
            var length = RandomAccess.GetLength(handle);
            var probe = Read(handle, 0, (int)Math.Min(HeaderProbe, length));
            if (!PackTable.TryMeasure(probe, out var headerAndTable) || headerAndTable > length)
            {
                handle.Dispose();
                return null;
            }

            var table = ReadTable(Read(handle, 0, headerAndTable), out var payloadStart);
            return new UpdatePackFile(null, handle, table, payloadStart);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Whether the bytes of <paramref name="entry"/> have arrived.</summary>
    public bool Holds(PackEntry entry) => _payloadStart + entry.Offset + entry.Length <= Length;

    /// <summary>The payload of <paramref name="entry"/> as the pack's writer meant it: a whole file or a patch.</summary>
    /// <exception cref="InvalidDataException">The entry lies outside the pack or does not decompress.</exception>
    public byte[] Payload(PackEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (Solid)
        {
            throw new InvalidOperationException("A solid pack's payloads are read in order, by its decoder.");
        }

        if (entry.Offset < 0 || entry.Length < 0 || entry.Length > int.MaxValue || !Holds(entry))
        {
            throw new InvalidDataException($"the entry {entry.Path} lies outside the pack");
        }

        var at = _payloadStart + entry.Offset;
        var stored = _data is not null ? _data.AsSpan((int)at, (int)entry.Length).ToArray() : Read(_file!, at, (int)entry.Length);
        if (!entry.Compressed)
        {
            return stored;
        }

        if (entry.Size < 0 || entry.Size > int.MaxValue)
        {
            throw new InvalidDataException($"the entry {entry.Path} has no usable size");
        }

        var plain = Zstd.Decompress(stored, entry.Size);
        return plain.Length == entry.Size ? plain : throw new InvalidDataException($"the entry {entry.Path} decompresses to {plain.Length} bytes, not {entry.Size}");
    }

    public void Dispose() => _file?.Dispose();

    private long Length => _data?.Length ?? RandomAccess.GetLength(_file!);

    private static PackTable ReadTable(ReadOnlySpan<byte> start, out long payloadStart)
    {
        var table = PackTable.Read(start, out var payload);
        payloadStart = payload;
        return table;
    }

    private static byte[] Read(SafeFileHandle file, long at, int count)
    {
        var bytes = GC.AllocateUninitializedArray<byte>(count);
        var read = 0;
        while (read < count)
        {
            var n = RandomAccess.Read(file, bytes.AsSpan(read), at + read);
            if (n == 0)
            {
                throw new InvalidDataException("the pack ends early");
            }

            read += n;
        }

        return bytes;
    }
}
