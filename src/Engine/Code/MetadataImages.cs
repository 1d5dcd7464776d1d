using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Engine.Code;

/// <summary>
/// The supplementary metadata images one runtime has registered: the metadata of modules compiled into the application, which a
/// downloaded module builds on. A registration is a real check: the bytes must be a module image, the module
/// must belong to this process (loaded already, or loadable by name from the application's own modules), and
/// the image must describe it (see <see cref="MetadataImageMode"/>).
/// </summary>
public sealed class MetadataImages
{
    private readonly ConcurrentDictionary<string, Guid> _registered = new(StringComparer.Ordinal);

    /// <summary>Names of the modules whose images are registered.</summary>
    public IReadOnlyCollection<string> Registered => _registered.Keys.ToArray();

    public MetadataImageResult Register(byte[]? image, MetadataImageMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            return MetadataImageResult.UnknownMode;
        }

        var described = image is null ? null : Describe(image);
        if (described is null)
        {
            return MetadataImageResult.BadImageFormat;
        }

        var loaded = FindModule(described.Name);
        if (loaded.Length == 0)
        {
            return MetadataImageResult.ModuleNotLoaded;
        }

        if (mode == MetadataImageMode.Consistent)
        {
            if (loaded.All(a => a.ManifestModule.ModuleVersionId != described.Mvid))
            {
                return MetadataImageResult.BuildMismatch;
            }
        }
        else
        {
            var sameIdentity = loaded.Where(a => a.GetName().Version == described.Version
                && (described.PublicKeyToken.Length == 0 || (a.GetName().GetPublicKeyToken() ?? Array.Empty<byte>()).AsSpan().SequenceEqual(described.PublicKeyToken)))
                .ToArray();
            if (sameIdentity.Length == 0)
            {
                return MetadataImageResult.VersionMismatch;
            }

            if (!sameIdentity.Any(a => described.TypeNames.All(t => a.GetType(t, throwOnError: false) is not null)))
            {
                return MetadataImageResult.TypeMissing;
            }
        }

        _registered[described.Name] = described.Mvid;
        return MetadataImageResult.Ok;
    }

    /// <summary>Forgets the registrations (a fresh start).</summary>
    public void Reset() => _registered.Clear();

    // Modules of this name in the process; one not loaded yet is loaded by name when the application has it,
    // because the runtime loads modules lazily and a module the game builds on may not have been needed so far.
    private static Assembly[] FindModule(string name)
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && a.GetName().Name == name).ToArray();
        if (loaded.Length > 0)
        {
            return loaded;
        }

        try
        {
            return new[] { AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name)) };
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return Array.Empty<Assembly>();
        }
    }

    private static ImageDescription? Describe(byte[] image)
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

            var assembly = reader.GetAssemblyDefinition();
            var publicKey = reader.GetBlobBytes(assembly.PublicKey);
            var token = Array.Empty<byte>();
            if (publicKey.Length > 0)
            {
                var identity = new AssemblyName();
                identity.SetPublicKey(publicKey);
                token = identity.GetPublicKeyToken() ?? token;
            }

            var types = new List<string>();
            foreach (var handle in reader.TypeDefinitions)
            {
                var name = TypeName(reader, handle);
                if (name is not null)
                {
                    types.Add(name);
                }
            }

            return new ImageDescription(
                reader.GetString(assembly.Name),
                reader.GetGuid(reader.GetModuleDefinition().Mvid),
                assembly.Version,
                token,
                types);
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    // "Namespace.Outer+Inner" as reflection spells it; none for the module type and compiler-generated types,
    // which a metadata-only build leaves out anyway.
    private static string? TypeName(MetadataReader reader, TypeDefinitionHandle handle)
    {
        var definition = reader.GetTypeDefinition(handle);
        var name = reader.GetString(definition.Name);
        if (name.StartsWith('<'))
        {
            return null;
        }

        var declaring = definition.GetDeclaringType();
        if (!declaring.IsNil)
        {
            var outer = TypeName(reader, declaring);
            return outer is null ? null : outer + "+" + name;
        }

        var ns = reader.GetString(definition.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private sealed record ImageDescription(string Name, Guid Mvid, Version Version, byte[] PublicKeyToken, IReadOnlyList<string> TypeNames);
}
