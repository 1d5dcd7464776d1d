namespace Formats.Settings;

/// <summary>The names of the build settings in "settings.json". Secrets among them are never logged.</summary>
public static class SettingKeys
{
    /// <summary>Release game server: scheme and host, no final "/".</summary>
    public const string ServerReleaseUrl = "serverReleaseUrl";

    /// <summary>Test game server: scheme and host followed by "/qeto", no final "/".</summary>
    public const string ServerTestUrl = "serverTestUrl";

    /// <summary>Agreement page host, scheme and host.</summary>
    public const string AgreementHost = "agreementHost";

    /// <summary>The 16-character content key of the resource bundles.</summary>
    public const string ContentKey = "contentKey";

    /// <summary>The six-letter word that signs game-server requests (shared with the server).</summary>
    public const string SigningWord = "signingWord";

    /// <summary>The alert webhook's full address (its last segment is the bot token).</summary>
    public const string WebhookUrl = "webhookUrl";

    /// <summary>Ed25519 public key (Base64 of its 32 bytes) that verifies downloaded code.</summary>
    public const string CodeSigningPublicKey = "codeSigningPublicKey";

    /// <summary>Key (Base64, 32 bytes) of the cipher shared by the native side and the game server.</summary>
    public const string NativeCipherKey = "nativeCipherKey";

    /// <summary>Secret (Base64) of the native request token shared with the game server.</summary>
    public const string NativeTokenSecret = "nativeTokenSecret";

    /// <summary>Analytics endpoint of the native side; empty for none.</summary>
    public const string AnalyticsUrl = "analyticsUrl";
}
