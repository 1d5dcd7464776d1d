using CommandLine;
using Formats.Settings;
using Publisher.Fonts;
using Publisher.Signing;

namespace Publisher.Commands;

/// <summary>
/// The Publisher's options that an environment variable may give too: one definition each, so every
/// command reads the variable the same way and shows the same help.
/// </summary>
public static class PublisherOptions
{
    public const string ContentKeyVariable = "PUBLISHER_CONTENT_KEY";
    public const string SigningKeyVariable = "PUBLISHER_SIGNING_KEY";
    public const string FontSourceVariable = "PUBLISHER_FONT_SOURCE";
    public const string FontNumberVariable = "PUBLISHER_FONT_NUMBER";

    public static EnvOption<string?> SigningKey() => new(
        "--signing-key",
        SigningKeyVariable,
        "The code-signing private key (PEM, PKCS#8 Ed25519) that signs every code file; default: the development key "
            + $"{SigningKeyStore.DevelopmentKeyFile}, made on first use. The package's settings get its public key.",
        ValueParsers.Text,
        "a key file",
        "FILE");

    public static EnvOption<string?> ContentKey() => new(
        "--key",
        ContentKeyVariable,
        $"The 16-character content key; default: \"{SettingKeys.ContentKey}\" in the settings file. Prefer the environment variable or the settings: "
            + "a key on the command line is visible to other users of the machine.",
        // An empty key counts as none given (scripts pass "--key $KEY"), so the settings' key is used.
        text => (true, text),
        "a content key",
        "KEY");

    public static EnvOption<string?> FontSource() => new(
        "--font-source",
        FontSourceVariable,
        $"The font that game fonts (*{GameFontStep.Extension} in the content) are cut from: a .ttf, .otf or .ttc; default: {GameFontStep.DefaultSource} (Debian: fonts-noto-cjk).",
        ValueParsers.Text,
        "a font file",
        "FILE");

    public static EnvOption<int?> FontNumber() => new(
        "--font-number",
        FontNumberVariable,
        $"The face of a font collection given as --font-source; default: {GameFontStep.DefaultFontNumber} (Noto Sans CJK SC in the default collection).",
        ValueParsers.WholeNumber(0),
        "a face number (0 or more)",
        "N");
}
