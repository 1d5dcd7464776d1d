using System.Reflection;
using System.Reflection.Emit;

namespace Game.Tests.Hot;

/// <summary>A small module image made in memory: a name, a version and one empty public type.</summary>
internal static class EmittedModule
{
    public static byte[] Write(string assemblyName, Version version, string typeName)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName) { Version = version }, typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class).CreateType();
        var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
