namespace Formats.Releases;

/// <summary>What a published version needs: the key its code is signed with, the lowest package version that runs it.</summary>
public sealed class VersionRecord
{
    public string Channel { get; set; } = ReleaseBook.DefaultChannel;

    /// <summary>The code-signing public key (the package setting "codeSigningPublicKey"); null when the version has no code.</summary>
    public string? SigningKey { get; set; }

    /// <summary>The lowest package (app) version whose launcher runs this version's code; null for any.</summary>
    public string? MinAppVersion { get; set; }

    /// <summary>For a rollback: the version whose content this one publishes again.</summary>
    public string? ContentOf { get; set; }
}
