namespace Engine.Code;

/// <summary>How a supplementary metadata image must match the module loaded in the process.</summary>
public enum MetadataImageMode
{
    /// <summary>The image must be of the very build that is loaded.</summary>
    Consistent = 0,

    /// <summary>
    /// The image may be another build of the loaded module, a metadata-only reference build included: same
    /// name, version and signing key, and the loaded module holds every type the image declares.
    /// </summary>
    SuperSet = 1,
}
