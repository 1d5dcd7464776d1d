using System.Reflection;
using System.Reflection.Emit;
using Engine.Scene;

namespace TestSupport;

/// <summary>Small code modules made in memory, as a downloaded or freshly built module would arrive.</summary>
public static class EmittedModule
{
    /// <summary>A module named <paramref name="assemblyName"/> with a public component <paramref name="typeName"/> that has a public int field.</summary>
    public static byte[] WithComponent(string assemblyName, string typeName, string extraField = "Speed") =>
        Save(Build(assemblyName, null, typeName, extraField));

    /// <summary>A module of a name and a version with one empty public type (not a component).</summary>
    public static byte[] Write(string assemblyName, Version version, string typeName) =>
        Save(Build(assemblyName, version, typeName, componentField: null));

    /// <summary>A component module written as <paramref name="folder"/>/NAME.dll, like a game module build; returns the path.</summary>
    public static string WriteComponentFile(string folder, string assemblyName, string typeName, string field)
    {
        var path = Path.Combine(folder, assemblyName + ".dll");
        File.WriteAllBytes(path, WithComponent(assemblyName, typeName, field));
        return path;
    }

    private static PersistedAssemblyBuilder Build(string assemblyName, Version? version, string typeName, string? componentField)
    {
        var name = new AssemblyName(assemblyName);
        if (version is not null)
        {
            name.Version = version;
        }

        var builder = new PersistedAssemblyBuilder(name, typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        if (componentField is null)
        {
            module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class).CreateType();
            return builder;
        }

        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class, typeof(Component));
        type.DefineField(componentField, typeof(int), FieldAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        return builder;
    }

    private static byte[] Save(PersistedAssemblyBuilder builder)
    {
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
