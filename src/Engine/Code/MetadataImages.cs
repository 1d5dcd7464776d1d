using System.Collections.Concurrent;

namespace Engine.Code;

/// <summary>
/// Registers supplementary metadata images: the metadata of modules compiled into the application, which a
/// downloaded module builds on. A registration is a real check that the bytes are a module image and that a
/// module of that name is loaded in this process (in <see cref="MetadataImageMode.Consistent"/> mode: the same build).
/// </summary>
public static class MetadataImages
{
    private static readonly ConcurrentDictionary<string, Guid> s_registered = new(StringComparer.Ordinal);

    /// <summary>Names of the modules whose images are registered.</summary>
    public static IReadOnlyCollection<string> Registered => s_registered.Keys.ToArray();

    public static MetadataImageResult Register(byte[]? image, MetadataImageMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            return MetadataImageResult.UnknownMode;
        }

        if (image is null || CodeModules.ReadIdentity(image) is not { } identity)
        {
            return MetadataImageResult.BadImageFormat;
        }

        var loaded = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.GetName().Name == identity.Name)
            .ToArray();
        if (loaded.Length == 0)
        {
            return MetadataImageResult.ModuleNotLoaded;
        }

        if (mode == MetadataImageMode.Consistent && loaded.All(a => a.ManifestModule.ModuleVersionId != identity.Mvid))
        {
            return MetadataImageResult.BuildMismatch;
        }

        s_registered[identity.Name] = identity.Mvid;
        return MetadataImageResult.Ok;
    }
}
