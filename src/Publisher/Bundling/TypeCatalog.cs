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

    // For the hint when content names a type no given module defines: the modules given, the modules they use,
    // and the module each type they use comes from.
    private readonly HashSet<string> _given = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _usedBy = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _moduleOf = new(StringComparer.Ordinal);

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

            RecordUses(reader, Path.GetFileName(file));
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
            return $"unknown component type {typeName}: {MissingModuleHint(name)}";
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

    /// <summary>
    /// What to give so that <paramref name="name"/> is known: the package's own modules (the launch scene's components
    /// live there) are named only by --reference, and a module the given ones use but that was not given is the likely one.
    /// </summary>
    private string MissingModuleHint(string name)
    {
        const string Give = "none of the modules given defines it; give the compiled module that does with --reference FILE (a .dll whose types content may use, not shipped, such as the package's own Game.dll and Sdk.dll)";
        if (_moduleOf.TryGetValue(name, out var module) && !_given.Contains(module))
        {
            return $"{Give}: it is in {module}.dll, which {_usedBy[module]} uses";
        }

        var notGiven = _usedBy.Keys.Where(m => !_given.Contains(m) && !IsPlatformModule(m)).Order(StringComparer.Ordinal).ToArray();
        return notGiven.Length == 0
            ? Give
            : $"{Give}; the modules given use {string.Join(", ", notGiven.Select(m => m + ".dll"))}, {(notGiven.Length == 1 ? "which was" : "which were")} not given";
    }

    private static bool IsPlatformModule(string name) =>
        name is "mscorlib" or "netstandard" || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    private void RecordUses(MetadataReader reader, string fileName)
    {
        if (reader.IsAssembly)
        {
            _given.Add(reader.GetString(reader.GetAssemblyDefinition().Name));
        }

        foreach (var handle in reader.AssemblyReferences)
        {
            _usedBy.TryAdd(reader.GetString(reader.GetAssemblyReference(handle).Name), fileName);
        }

        foreach (var handle in reader.TypeReferences)
        {
            var reference = reader.GetTypeReference(handle);
            if (reference.ResolutionScope.Kind == HandleKind.AssemblyReference && NameOf(reader, handle) is { } type)
            {
                _moduleOf.TryAdd(type, reader.GetString(reader.GetAssemblyReference((AssemblyReferenceHandle)reference.ResolutionScope).Name));
            }
        }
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
