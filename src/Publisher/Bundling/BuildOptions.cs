namespace Publisher.Bundling;

/// <summary>Everything one build needs; paths are absolute.</summary>
public sealed class BuildOptions
{
    public required string ContentDirectory { get; init; }

    public required string OutputDirectory { get; init; }

    public required string Version { get; init; }

    /// <summary>The version the package's list claims; none: <see cref="Version"/>.</summary>
    public string? PackageVersion { get; init; }

    public IReadOnlyList<string> CodeFiles { get; init; } = Array.Empty<string>();

    public IReadOnlyList<string> ReferenceFiles { get; init; } = Array.Empty<string>();

    /// <summary>The game module (GameHot.dll), or none.</summary>
    public string? HotModule { get; init; }

    /// <summary>The metadata images the game module needs; empty: the "aot" folder beside <see cref="HotModule"/>.</summary>
    public IReadOnlyList<string> MetadataImages { get; init; } = Array.Empty<string>();

    /// <summary>The PEM file of the code-signing private key; none: the development key.</summary>
    public string? SigningKeyFile { get; init; }

    /// <summary>"all", "none", or bundle-name patterns with "*".</summary>
    public IReadOnlyList<string> Ship { get; init; } = new[] { "all" };

    /// <summary>Bundle-name patterns ("*" wildcards) of the bundles the game fetches on demand; none: no on-demand tree.</summary>
    public IReadOnlyList<string> OnDemand { get; init; } = Array.Empty<string>();

    /// <summary>Patterns of bundles fetched on demand only: as <see cref="OnDemand"/>, and left out of the boot's list and the package.</summary>
    public IReadOnlyList<string> OnDemandOnly { get; init; } = Array.Empty<string>();

    public string LaunchScene { get; init; } = "Launch";

    public string? SettingsFile { get; init; }

    public string? Key { get; init; }

    /// <summary>The font game fonts are cut from (a .ttf, .otf or collection); none: Noto Sans CJK from fonts-noto-cjk.</summary>
    public string? FontSource { get; init; }

    /// <summary>The face of a collection <see cref="FontSource"/>; none: Noto Sans CJK SC's.</summary>
    public int? FontNumber { get; init; }
}
