namespace Engine.Code;

/// <summary>The outcome of registering a supplementary metadata image; its name is what gets logged.</summary>
public enum MetadataImageResult
{
    Ok = 0,
    BadImageFormat = 1,
    ModuleNotLoaded = 2,
    BuildMismatch = 3,
    UnknownMode = 4,
    VersionMismatch = 5,
    TypeMissing = 6,
}
