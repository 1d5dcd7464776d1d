using Formats.Releases;

namespace Publisher.Releases;

/// <summary>
/// How a publish enters the release book: the channel, a rollout share to start at instead of serving it to every
/// device, the lowest package version its code needs, whether new packages ship with a new signing key, and for a
/// rollback the version whose content it is.
/// </summary>
public sealed record ReleaseOptions
{
    public string Channel { get; init; } = ReleaseBook.DefaultChannel;

    /// <summary>Null: serve it to every device of the channel at once.</summary>
    public int? RolloutBasisPoints { get; init; }

    public string? MinAppVersion { get; init; }

    public bool NewSigningKey { get; init; }

    /// <summary>The signing key of the code, when the caller knows it (a rollback takes the original's); else read from the build.</summary>
    public string? SigningKey { get; init; }

    public string? ContentOf { get; init; }

    public bool IsProduction => Channel == ReleaseBook.DefaultChannel;
}
