using System.Security.Cryptography;
using System.Text.Json;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// The secrets of one set of build settings, made fresh: the content key, the signing word, the native cipher key
/// and token secret and the webhook token, as a release or a development tree holds them.
/// </summary>
internal sealed record BuildSecrets(string ContentKey, string SigningWord, string CipherKey, string TokenSecret, string WebhookToken)
{
    private const string KeyCharacters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    // A word of letters rare in any text, so that finding it in the runtime's files means it leaked.
    private const string WordLetters = "jqxzvk";

    public static BuildSecrets Make(string? contentKey = null) => new(
        contentKey ?? RandomText(KeyCharacters, 16),
        RareWord(),
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        Guid.NewGuid().ToString());

    /// <summary>Each secret by the settings key it is given under (the webhook's as its address).</summary>
    public IEnumerable<(string Key, string Value)> All =>
    [
        ("contentKey", ContentKey), ("signingWord", SigningWord), ("nativeCipherKey", CipherKey), ("nativeTokenSecret", TokenSecret),
        ("webhookUrl", WebhookToken),
    ];

    /// <summary>Build settings holding these secrets, the webhook below <paramref name="server"/>.</summary>
    public Dictionary<string, string> Settings(string server) => new(StringComparer.Ordinal)
    {
        ["contentKey"] = ContentKey,
        ["signingWord"] = SigningWord,
        ["nativeCipherKey"] = CipherKey,
        ["nativeTokenSecret"] = TokenSecret,
        ["webhookUrl"] = server + "/open-apis/bot/v2/hook/" + WebhookToken,
    };

    /// <summary>The form the embedded server keeps its own in (dev-secrets.json).</summary>
    public Dictionary<string, string> EmbeddedServerSecrets() => new(StringComparer.Ordinal)
    {
        ["signingWord"] = SigningWord,
        ["nativeCipherKey"] = CipherKey,
        ["nativeTokenSecret"] = TokenSecret,
        ["webhookToken"] = WebhookToken,
    };

    public static void Write(string file, IReadOnlyDictionary<string, string> values)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, JsonSerializer.Serialize(values, new JsonSerializerOptions { WriteIndented = true }));
    }

    private static string RareWord()
    {
        while (true)
        {
            var word = RandomText(WordLetters, 6);
            if (!Enumerable.Range(0, 4).Any(i => word[i] == word[i + 1] && word[i] == word[i + 2]))
            {
                return word;
            }
        }
    }

    private static string RandomText(string characters, int length) =>
        new(Enumerable.Range(0, length).Select(_ => characters[RandomNumberGenerator.GetInt32(characters.Length)]).ToArray());
}
