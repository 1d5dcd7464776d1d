/*
 * Finds symbol addresses by loading the whole file, checking its identification bytes, then
 * walking the section headers. Each symbol table section points to its string table, and each
 * entry's name offset is resolved there and compared with the wanted names. A file of another kind
 * gives an empty result, while offsets outside the file throw; GlfwEventHook.TryInstall handles
 * both by leaving the hook out.
 */
using System.Buffers.Binary;
using System.Text;

namespace Desktop.Input;

/// <summary>
/// Reads the addresses of named symbols from a 64-bit little-endian ELF file's full symbol table
/// (<c>.symtab</c>), which also lists the functions a shared library keeps to itself.
/// </summary>
internal static class ElfSymbolTable
{
    private const int SymbolTableType = 2;
    private const int SymbolEntrySize = 24;
    private const int SectionHeaderSize = 64;

    /// <summary>The value (offset from the library's load address) of each of <paramref name="names"/> found; absent names are left out.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        // Byte 4 is the class (2 for 64-bit) and byte 5 the byte order (1 for little-endian); the
        // fixed offsets below hold for that layout only.
        if (span.Length < 64 || span[0] != 0x7F || !span[1..4].SequenceEqual("ELF"u8) || span[4] != 2 || span[5] != 1)
        {
            return found;
        }

        var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]));
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = span.Slice(sectionsAt + (i * SectionHeaderSize), SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType)
            {
                continue;
            }

            var symbols = Section(span, header);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            var strings = Section(span, span.Slice(sectionsAt + (link * SectionHeaderSize), SectionHeaderSize));
            // A partial entry at the end is ignored: 50 bytes give entries at 0 and 24, not at 48.
            for (var at = 0; at + SymbolEntrySize <= symbols.Length; at += SymbolEntrySize)
            {
                var symbol = symbols.Slice(at, SymbolEntrySize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Name offset 0 means unnamed, and value 0 is how undefined symbols appear, so
                // neither yields a usable address.
                if (nameAt == 0 || value == 0 || nameAt >= strings.Length)
                {
                    continue;
                }

                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (names.Contains(name))
                {
                    found[name] = value;
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Returns a view into the file's bytes; the checked casts throw on values beyond int instead
    /// of wrapping to a negative offset.
    /// </summary>
    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, ReadOnlySpan<byte> header)
    {
        var offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[24..]));
        var size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[32..]));
        return file.Slice(offset, size);
    }
}
