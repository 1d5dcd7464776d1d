using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Publisher.Bundling;

/// <summary>
/// The types that content may name, read from the metadata of code files without loading them, with each
/// type's base type so that "is a component" can be answered across modules.
/// </summary>
public sealed class TypeCatalog
{
    public const string ComponentType = "Engine.Scene.Component";

    private readonly Dictionary<string, string?> _baseOf = new(StringComparer.Ordinal);

    public void AddModule(string file)
    {
        try
        {
            using var pe = new PEReader(File.OpenRead(file));
            var reader = pe.GetMetadataReader();
            foreach (var handle in reader.TypeDefinitions)
            {
                var def = reader.GetTypeDefinition(handle);
                _baseOf.TryAdd(FullName(reader, handle), def.BaseType.IsNil ? null : NameOf(reader, def.BaseType));
            }
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or IOException)
        {
            throw new PublishException(file, "not a readable code module: " + ex.Message, ex);
        }
    }

    /// <summary>Why <paramref name="typeName"/> cannot be a component of content, or none when it can.</summary>
    public string? ComponentProblem(string typeName)
    {
        var name = typeName.Split(',')[0].Trim();
        if (!_baseOf.ContainsKey(name))
        {
            return $"unknown component type {typeName}";
        }

        for (var t = name; t is not null; t = _baseOf.GetValueOrDefault(t))
        {
            if (t == ComponentType)
            {
                return name == ComponentType ? $"{typeName} is abstract" : null;
            }
        }

        return $"{typeName} is not a component type";
    }

    private static string FullName(MetadataReader reader, TypeDefinitionHandle handle)
    {
        var def = reader.GetTypeDefinition(handle);
        var name = reader.GetString(def.Name);
        var declaring = def.GetDeclaringType();
        if (!declaring.IsNil)
        {
            return FullName(reader, declaring) + "+" + name;
        }

        var ns = reader.GetString(def.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private static string? NameOf(MetadataReader reader, EntityHandle handle)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                return FullName(reader, (TypeDefinitionHandle)handle);
            case HandleKind.TypeReference:
                var r = reader.GetTypeReference((TypeReferenceHandle)handle);
                var name = reader.GetString(r.Name);
                if (r.ResolutionScope.Kind == HandleKind.TypeReference)
                {
                    return NameOf(reader, (TypeReferenceHandle)r.ResolutionScope) + "+" + name;
                }

                var ns = reader.GetString(r.Namespace);
                return ns.Length == 0 ? name : ns + "." + name;
            case HandleKind.TypeSpecification:
                // A generic base: the generic type's own name stands for it.
                var blob = reader.GetBlobReader(reader.GetTypeSpecification((TypeSpecificationHandle)handle).Signature);
                if (blob.ReadSignatureTypeCode() == SignatureTypeCode.GenericTypeInstance)
                {
                    blob.ReadSignatureTypeCode();
                    return NameOf(reader, blob.ReadTypeHandle());
                }

                return null;
            default:
                return null;
        }
    }
}
