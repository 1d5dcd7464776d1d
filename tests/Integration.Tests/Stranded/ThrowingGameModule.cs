using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Engine.Scene;

namespace Integration.Tests.Stranded;

/// <summary>
/// A broken build of the game module: the same name and the same component types as the real one (so content built
/// against it publishes), each an empty component, except the entry, whose start throws as a bad release's would.
/// </summary>
internal static class ThrowingGameModule
{
    public const string EntryType = "GameHot.GameEntry";
    public const string Failure = "The entry of this build fails at start.";

    /// <summary>Writes the module as <paramref name="folder"/>/GameHot.dll beside a copy of the real module's metadata images.</summary>
    public static string Write(string folder, string realModule)
    {
        Directory.CreateDirectory(folder);
        var builder = new PersistedAssemblyBuilder(new AssemblyName(Path.GetFileNameWithoutExtension(realModule)), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(Path.GetFileNameWithoutExtension(realModule));
        foreach (var name in ComponentTypes(realModule))
        {
            var type = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Class, typeof(Component));
            type.DefineDefaultConstructor(MethodAttributes.Public);
            if (name == EntryType)
            {
                var start = type.DefineMethod("Start", MethodAttributes.Family | MethodAttributes.Virtual | MethodAttributes.HideBySig, typeof(void), Type.EmptyTypes);
                var il = start.GetILGenerator();
                il.Emit(OpCodes.Ldstr, Failure);
                il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor(new[] { typeof(string) })!);
                il.Emit(OpCodes.Throw);
            }

            type.CreateType();
        }

        var path = Path.Combine(folder, Path.GetFileName(realModule));
        using (var stream = File.Create(path))
        {
            builder.Save(stream);
        }

        var images = Path.Combine(folder, "aot");
        Directory.CreateDirectory(images);
        foreach (var image in Directory.GetFiles(Path.Combine(Path.GetDirectoryName(realModule)!, "aot")))
        {
            File.Copy(image, Path.Combine(images, Path.GetFileName(image)));
        }

        return path;
    }

    // Every type of the real module that is a component, read from its metadata: chains through its own types.
    private static List<string> ComponentTypes(string file)
    {
        using var pe = new PEReader(File.OpenRead(file));
        var reader = pe.GetMetadataReader();
        var baseOf = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var handle in reader.TypeDefinitions)
        {
            var def = reader.GetTypeDefinition(handle);
            if (def.GetDeclaringType().IsNil)
            {
                baseOf[Name(reader, def.Namespace, def.Name)] = BaseName(reader, def.BaseType);
            }
        }

        return baseOf.Keys.Where(t =>
        {
            for (var b = baseOf[t]; b is not null; b = baseOf.GetValueOrDefault(b))
            {
                if (b == typeof(Component).FullName)
                {
                    return true;
                }
            }

            return false;
        }).ToList();
    }

    private static string? BaseName(MetadataReader reader, EntityHandle handle) => handle.IsNil ? null : handle.Kind switch
    {
        HandleKind.TypeDefinition => Name(reader, reader.GetTypeDefinition((TypeDefinitionHandle)handle).Namespace, reader.GetTypeDefinition((TypeDefinitionHandle)handle).Name),
        HandleKind.TypeReference => Name(reader, reader.GetTypeReference((TypeReferenceHandle)handle).Namespace, reader.GetTypeReference((TypeReferenceHandle)handle).Name),
        _ => null,
    };

    private static string Name(MetadataReader reader, StringHandle ns, StringHandle name)
    {
        var n = reader.GetString(ns);
        return n.Length == 0 ? reader.GetString(name) : n + "." + reader.GetString(name);
    }
}
