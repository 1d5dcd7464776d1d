using Formats.Bundles;
using Formats.Delta;
using Microsoft.Win32.SafeHandles;

namespace AssetBundleFramework;

/// <summary>
/// A downloaded update pack, read one entry at a time: a small pack from memory, a large one from its file on disk
/// (never read whole). The table is read once; each payload is read, and decompressed where it was stored so, only
/// when asked for. Anything that does not fit (the table, an entry outside the file, a payload that does not
/// decompress to its size) is an <see cref="InvalidDataException"/> for that entry or for the whole pack.
/// </summary>
internal sealed class UpdatePackFile : IDisposable
{
    private const int HeaderProbe = 16;

    private readonly byte[]? _data;
    private readonly SafeFileHandle? _file;
    private readonly long _length;
    private readonly long _payloadStart;

    private UpdatePackFile(byte[]? data, SafeFileHandle? file, long length)
    {
        _data = data;
        _file = file;
        _length = length;
        try
        {
            var probe = Read(0, (int)Math.Min(HeaderProbe, length));
            if (!PackTable.TryMeasure(probe, out var headerAndTable) || headerAndTable > length)
            {
                throw new InvalidDataException("the pack's table does not fit in the pack");
            }

            var table = PackTable.Read(Read(0, headerAndTable), out var payloadStart);
            Entries = table.Entries;
            _payloadStart = payloadStart;
        }
        catch
        {
            _file?.Dispose();
            throw;
        }
    }

    public IReadOnlyList<PackEntry> Entries { get; }

    /// <summary>Opens the pack held in <paramref name="data"/>, else the one in the file <paramref name="path"/>.</summary>
    /// <exception cref="InvalidDataException">The pack is damaged or not a pack.</exception>
    public static UpdatePackFile Open(byte[]? data, string? path)
    {
        if (data is not null)
        {
            return new UpdatePackFile(data, null, data.Length);
        }

        ArgumentException.ThrowIfNullOrEmpty(path);
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return new UpdatePackFile(null, handle, RandomAccess.GetLength(handle));
    }

    /// <summary>The payload of <paramref name="entry"/> as the pack's writer meant it: a whole file or a patch.</summary>
    /// <exception cref="InvalidDataException">The entry lies outside the pack or does not decompress.</exception>
    public byte[] Payload(PackEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Offset < 0 || entry.Length < 0 || entry.Length > int.MaxValue || _payloadStart + entry.Offset + entry.Length > _length)
        {
            throw new InvalidDataException($"the entry {entry.Path} lies outside the pack");
        }

        var stored = Read(_payloadStart + entry.Offset, (int)entry.Length);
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

    private byte[] Read(long at, int count)
    {
        if (_data is not null)
        {
            return _data.AsSpan((int)at, count).ToArray();
        }

        var bytes = GC.AllocateUninitializedArray<byte>(count);
        var read = 0;
        while (read < count)
        {
            var n = RandomAccess.Read(_file!, bytes.AsSpan(read), at + read);
            if (n == 0)
            {
                throw new InvalidDataException("the pack ends early");
            }

            read += n;
        }

        return bytes;
    }
}
