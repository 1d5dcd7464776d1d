namespace Publisher.Publishing;

/// <summary>How a publish writes the new version's patches and packs.</summary>
public sealed record DeltaOptions
{
    public const int DefaultPatchVersions = 3;

    /// <summary>Patches and update packs from this many of the last published versions (0: none).</summary>
    public int PatchVersions { get; init; } = DefaultPatchVersions;

    /// <summary>A patch is kept only when it is at most this share of the file it rebuilds.</summary>
    public double MaxPatchShare { get; init; } = 0.8;

    /// <summary>The content key bundles are opened with; none: only files that are no bundles get patches.</summary>
    public string? ContentKey { get; init; }
}
