using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace TestSupport;

/// <summary>
/// Another build of a module: the same code under a new build identity (module version id), so its bytes, and
/// therefore its bundle, differ from the original's, as a rebuilt game module's would.
/// </summary>
public static class ModuleVariant
{
    public static byte[] WithNewBuildId(byte[] module, Guid buildId)
    {
        var copy = module.ToArray();
        using var pe = new PEReader(new MemoryStream(module, writable: false));
        var reader = pe.GetMetadataReader();
        var handle = reader.GetModuleDefinition().Mvid;
        var index = MetadataTokens.GetHeapOffset(handle);
        var offset = pe.PEHeaders.MetadataStartOffset + reader.GetHeapMetadataOffset(HeapIndex.Guid) + ((index - 1) * 16);
        buildId.ToByteArray().CopyTo(copy, offset);
        return copy;
    }

    public static Guid BuildIdOf(byte[] module)
    {
        using var pe = new PEReader(new MemoryStream(module, writable: false));
        var reader = pe.GetMetadataReader();
        return reader.GetGuid(reader.GetModuleDefinition().Mvid);
    }
}
