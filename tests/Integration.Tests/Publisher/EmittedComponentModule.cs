/*
 * Emits an assembly with one public Component subclass and saves it as a .dll, so a test gets a
 * code module without running a compiler.
 */
using System.Reflection;
using System.Reflection.Emit;
using Engine.Scene;

namespace Integration.Tests.Publisher;

/// <summary>A compiled code module holding one component type, written as a file like a game module build.</summary>
internal static class EmittedComponentModule
{
    public static string Write(string folder, string assemblyName, string typeName)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class, typeof(Component));
        // A public int field gives the component a member besides its constructor.
        type.DefineField("Level", typeof(int), FieldAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // The type has to be completed before the assembly is saved, or Save fails.
        type.CreateType();
        var path = Path.Combine(folder, assemblyName + ".dll");
        using (var file = File.Create(path))
        {
            builder.Save(file);
        }

        return path;
    }
}
