using Formats;
using Formats.Lists;
using Formats.Releases;
using Formats.Settings;

namespace Publisher.Releases;

/// <summary>
/// Refuses, before anything is written, a version whose code is signed with another key than the one the
/// channel's packages trust (the key recorded for the version they are served now): every device would download
/// it and then refuse to run it. <c>--new-signing-key</c> says the team ships packages that trust the new key.
/// </summary>
public static class SigningKeyGate
{
    /// <summary>
    /// The signing key of the code in <paramref name="sourceVersionDir"/>: given, or the "codeSigningPublicKey" of the
    /// build's package settings (OUT/package beside OUT/server); null when the build has no code or no such settings.
    /// </summary>
    public static string? KeyOf(string sourceVersionDir, string? given)
    {
        if (given is not null)
        {
            return given;
        }

        var settings = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(sourceVersionDir)) ?? sourceVersionDir, "package", ContentPaths.SettingsFileName);
        if (!File.Exists(settings))
        {
            return null;
        }

        try
        {
            return PackageSettings.LoadFile(settings).Find(SettingKeys.CodeSigningPublicKey);
        }
        catch (InvalidDataException ex)
        {
            throw new PublishException(settings, ex.Message);
        }
    }

    /// <summary>Checks the key of <paramref name="version"/> against the channel's trusted one; returns the key to record.</summary>
    public static string? Check(ReleaseBook book, string contentRoot, string sourceVersionDir, string version, ReleaseOptions options)
    {
        var key = KeyOf(sourceVersionDir, options.SigningKey);
        var trustedVersion = ReleaseBookStore.Trusted(book, contentRoot, options.Channel);
        var trusted = trustedVersion is null || trustedVersion == version ? null : book.Version(trustedVersion)?.SigningKey;
        if (trusted is null || options.NewSigningKey || key == trusted)
        {
            return key;
        }

        if (key is null)
        {
            if (!HasCode(sourceVersionDir))
            {
                return null;
            }

            throw new PublishException(sourceVersionDir,
                $"cannot tell which key signed the code of {version} (no \"{SettingKeys.CodeSigningPublicKey}\" in the build's package/settings.json), "
                + $"and the packages served {trustedVersion} trust {Short(trusted)}; publish the build's whole output, or give --new-signing-key when new packages ship for it.");
        }

        throw new PublishException(sourceVersionDir,
            $"the code of {version} is signed with the key {Short(key)}, but the packages served {trustedVersion} ({options.Channel}) trust {Short(trusted)}: "
            + "every device would download it and refuse to run it. Sign it with the key they trust, or give --new-signing-key when new packages that trust it ship.");
    }

    private static bool HasCode(string sourceVersionDir)
    {
        var list = Path.Combine(sourceVersionDir, ContentPaths.ResourceListName);
        return File.Exists(list) && ResourceListFormat.ReadUpToProblem(File.ReadAllText(list), out _).Files
            .Any(f => f.Path.StartsWith(ContentPaths.HybridFolder, StringComparison.Ordinal));
    }

    private static string Short(string key) => key.Length > 12 ? key[..12] + "…" : key;
}
