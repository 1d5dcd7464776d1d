using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Engine.Code;

/// <summary>
/// Code modules loaded from bytes (the downloaded game module and what it builds on). The first module of a
/// name goes into the default load context; a later, different build of the same name gets a load context of
/// its own, because a context cannot hold two assemblies of one name. Nothing is ever unloaded.
/// </summary>
public static class CodeModules
{
    private static readonly object s_gate = new();
    private static readonly List<Assembly> s_loaded = new();
    private static int s_contexts;

    static CodeModules()
    {
        // Modules loaded from bytes can depend on each other; the default context finds them here.
        AssemblyLoadContext.Default.Resolving += (_, name) => FindLoaded(name.Name);
    }

    /// <summary>Modules loaded from bytes, oldest first.</summary>
    public static IReadOnlyList<Assembly> Loaded
    {
        get
        {
            lock (s_gate)
            {
                return s_loaded.ToArray();
            }
        }
    }

    /// <summary>Loads a module from its bytes and makes its types resolvable by name; a bad image is an error.</summary>
    public static Assembly Load(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var (name, mvid) = ReadIdentity(image)
            ?? throw new BadImageFormatException("The bytes are not a code module.");
        lock (s_gate)
        {
            var same = AppDomain.CurrentDomain.GetAssemblies()
                .FirstOrDefault(a => !a.IsDynamic && a.ManifestModule.ModuleVersionId == mvid);
            if (same is not null)
            {
                // The very same build is already in the process: loading it again would only duplicate types.
                if (!s_loaded.Contains(same))
                {
                    s_loaded.Add(same);
                }

                TypeResolver.Invalidate();
                return same;
            }

            var nameTaken = AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == name);
            var context = nameTaken
                ? new AssemblyLoadContext($"module {name} #{++s_contexts}", isCollectible: false)
                : AssemblyLoadContext.Default;
            using var stream = new MemoryStream(image, writable: false);
            var assembly = context.LoadFromStream(stream);
            s_loaded.Add(assembly);
            TypeResolver.Invalidate();
            return assembly;
        }
    }

    /// <summary>The newest module loaded from bytes with this simple name, or none.</summary>
    public static Assembly? FindLoaded(string? simpleName)
    {
        lock (s_gate)
        {
            for (var i = s_loaded.Count - 1; i >= 0; i--)
            {
                if (s_loaded[i].GetName().Name == simpleName)
                {
                    return s_loaded[i];
                }
            }
        }

        return null;
    }

    /// <summary>The simple name and build identity of a module image, or none when the bytes are not one.</summary>
    public static (string Name, Guid Mvid)? ReadIdentity(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
            {
                return null;
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                return null;
            }

            var name = reader.GetString(reader.GetAssemblyDefinition().Name);
            var mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            return (name, mvid);
        }
        catch (BadImageFormatException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
