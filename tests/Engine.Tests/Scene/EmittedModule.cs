using System.Reflection;
using System.Reflection.Emit;
using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>Emits a small code module, as a downloaded module would arrive: bytes holding a component type.</summary>
internal static class EmittedModule
{
    /// <summary>A module named <paramref name="assemblyName"/> with a public component <paramref name="typeName"/> that has a public int field "Speed".</summary>
    public static byte[] WithComponent(string assemblyName, string typeName, string extraField = "Speed")
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class, typeof(Component));
        type.DefineField(extraField, typeof(int), FieldAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
