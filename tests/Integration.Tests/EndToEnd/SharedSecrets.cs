using System.Security.Cryptography;
using Desktop.Boot;
using Formats.Settings;
using Server;

namespace Integration.Tests.EndToEnd;

/// <summary>
/// The secrets a loopback game server and the package pointed at it share, new for each test world: the server is
/// started with them, and the package's settings carry them.
/// </summary>
internal sealed class SharedSecrets
{
    public const string SigningWord = "qetosg";

    public string TokenSecret { get; } = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    public string CipherKey { get; } = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    public string WebhookToken { get; } = Guid.NewGuid().ToString();

    public Task<GameServer> StartServerAsync(string content, string dataDirectory) => GameServer.StartAsync(new GameServerOptions
    {
        ContentRoot = content,
        DataDirectory = dataDirectory,
        SigningWord = SigningWord,
        NativeTokenSecret = TokenSecret,
        NativeCipherKey = CipherKey,
        WebhookToken = WebhookToken,
        MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    });

    /// <summary>The settings of the package area <paramref name="packageArea"/>, pointed at <paramref name="server"/>, with these secrets.</summary>
    public PackageSettings PackageSettingsFor(string packageArea, GameServer server) =>
        new BootScript().Apply(PackageSettings.Load(packageArea), server.BaseAddress).With(new Dictionary<string, string>
        {
            [SettingKeys.SigningWord] = SigningWord,
            [SettingKeys.NativeTokenSecret] = TokenSecret,
            [SettingKeys.NativeCipherKey] = CipherKey,
            [SettingKeys.WebhookUrl] = server.BaseUrl + "/open-apis/bot/v2/hook/" + WebhookToken,
        });
}
