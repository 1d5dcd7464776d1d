using Formats.Security;
using Formats.Signing;

namespace Formats.Settings;

/// <summary>
/// The values of the shared build settings checked when they are read, so a bad one is named at start and not
/// met half way through a boot. Only values that are set are checked; a missing one fails where it is needed.
/// Secrets are never repeated in the answer, only what is wrong with them.
/// </summary>
public static class SettingsCheck
{
    private static readonly string[] AddressKeys =
    [
        SettingKeys.ServerReleaseUrl, SettingKeys.ServerTestUrl, SettingKeys.AgreementHost, SettingKeys.WebhookUrl, SettingKeys.AnalyticsUrl,
    ];

    /// <summary>The first problem, as one sentence naming the key and the settings' source, or none.</summary>
    public static string? Problem(PackageSettings settings)
    {
        foreach (var key in AddressKeys)
        {
            if (settings.Find(key) is { } address && !IsWebAddress(address))
            {
                return Named(settings, key, "must be an http or https address");
            }
        }

        if (settings.Find(SettingKeys.ContentKey) is { } contentKey && (contentKey.Length != 16 || !contentKey.All(char.IsAsciiLetterOrDigit)))
        {
            return Named(settings, SettingKeys.ContentKey, "must be 16 ASCII letters or digits (the AES key the bundles were built with)");
        }

        if (settings.Find(SettingKeys.SigningWord) is { } word && (word.Length != 6 || !word.All(char.IsAsciiLetterLower)))
        {
            return Named(settings, SettingKeys.SigningWord, "must be six lowercase ASCII letters");
        }

        if (settings.Find(SettingKeys.CodeSigningPublicKey) is { } publicKey && PublicKeyProblem(publicKey) is { } keyProblem)
        {
            return Named(settings, SettingKeys.CodeSigningPublicKey, $"cannot be used: {keyProblem}");
        }

        if (settings.Find(SettingKeys.NativeCipherKey) is { } cipherKey && CipherKeyProblem(cipherKey) is { } cipherProblem)
        {
            return Named(settings, SettingKeys.NativeCipherKey, $"cannot be used: {cipherProblem}");
        }

        if (settings.Find(SettingKeys.NativeTokenSecret) is { } secret && !IsBase64(secret))
        {
            return Named(settings, SettingKeys.NativeTokenSecret, "must be Base64 text of the secret shared with the game server");
        }

        return null;
    }

    /// <summary>A problem with <paramref name="key"/>, in the words every check uses.</summary>
    public static string Named(PackageSettings settings, string key, string whatIsWrong) =>
        $"The build setting \"{key}\" in {settings.Source} {whatIsWrong}.";

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    private static bool IsBase64(string text)
    {
        var buffer = new byte[text.Length];
        return Convert.TryFromBase64String(text, buffer, out var written) && written > 0;
    }

    private static string? PublicKeyProblem(string publicKey)
    {
        try
        {
            return CodeSignature.ImportPublicKey(publicKey, out var problem) is null ? problem : null;
        }
        catch (ArgumentException)
        {
            // 32 bytes that are no point of the curve.
            return "it is not an Ed25519 public key";
        }
    }

    private static string? CipherKeyProblem(string key)
    {
        try
        {
            SealedText.ParseKey(key);
            return null;
        }
        catch (ArgumentException)
        {
            return "it must be Base64 text of 32 bytes (an AES-256 key)";
        }
    }
}
