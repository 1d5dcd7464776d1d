namespace Engine.Code;

/// <summary>How a supplementary metadata image must match the module loaded in the process.</summary>
public enum MetadataImageMode
{
    /// <summary>The image must be of the very build that is loaded.</summary>
    Consistent = 0,

    /// <summary>The image may be of another build of the same module (its metadata a superset).</summary>
    SuperSet = 1,
}
