using System.IO.MemoryMappedFiles;

namespace Formats.Bundles;

/// <summary>
/// Deciphers a large bundle file straight out of a read-only memory map into a new buffer (format 2: decompressed
/// into it), so the bytes are touched once by the cipher instead of being copied out of the page cache first.
/// </summary>
public static class MappedBundleFile
{
    /// <summary>Below this size a plain read is cheaper than setting up a map.</summary>
    public const long MinimumSize = 1 << 20;

    public static unsafe byte[]? Decipher(string path, byte[] key, out string? problem)
    {
        using var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        using var view = map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        var handle = view.SafeMemoryMappedViewHandle;
        var length = checked((long)handle.ByteLength);
        byte* pointer = null;
        handle.AcquirePointer(ref pointer);
        try
        {
            var fileLength = new FileInfo(path).Length;
            if (fileLength > int.MaxValue || fileLength > length)
            {
                problem = "the file is too large for a bundle";
                return null;
            }

            var file = new ReadOnlySpan<byte>(pointer + view.PointerOffset, (int)fileLength);
            problem = BundleFormat.HeaderProblem(file);
            if (problem is not null)
            {
                return null;
            }

            return BundleFile.Open(file, key, out problem);
        }
        finally
        {
            handle.ReleasePointer();
        }
    }
}
