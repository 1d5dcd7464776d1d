using System.Security.Cryptography;
using System.Text.Json;
using Formats.Settings;
using Formats.Storage;
using CommandLine;
using Desktop.Boot;
using Server;
using Server.Faults;

namespace Desktop.DevServer;

/// <summary>
/// The game server run inside the desktop process on 127.0.0.1 with a free port, serving a published content
/// tree: the one-command run needs no separate service. The client's settings are pointed at it (game server,
/// alert webhook, analytics, agreement pages). Shared secrets the package does not carry (signing word, native
/// cipher key, token secret) are made once for this machine and kept in the data directory, never in the
/// repository; both sides then use the same values.
/// </summary>
public sealed class EmbeddedServer : IDevelopmentServer
{
    private const string SecretsFileName = "dev-secrets.json";

    private readonly GameServer _server;

    private EmbeddedServer(GameServer server, IReadOnlyDictionary<string, string> overrides)
    {
        _server = server;
        SettingOverrides = overrides;
    }

    public Uri BaseAddress => _server.BaseAddress;

    /// <summary>The running server (its faults, records and counters), for tests and benchmarks.</summary>
    public GameServer Server => _server;

    /// <summary>The settings the client must use to talk to this server.</summary>
    public IReadOnlyDictionary<string, string> SettingOverrides { get; }

    public static async Task<EmbeddedServer> StartAsync(EmbeddedServerRequest request, CancellationToken cancellation = default)
    {
        var (contentRoot, package, dataDirectory, log) = (request.ContentRoot, request.Package, request.DataDirectory, request.Log);
        if (!Directory.Exists(contentRoot))
        {
            throw new ExpectedFailure($"The content tree {contentRoot} does not exist; publish the game into it first (./publish.sh VERSION).");
        }

        var faults = new List<FaultRule>();
        foreach (var text in request.Faults)
        {
            try
            {
                faults.Add(FaultRule.Parse(text));
            }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                throw ExpectedFailure.Usage($"{Desktop.Options.DesktopCommandLine.FaultsVariable}: \"{text}\" is not a fault (status:/PATH:CODE[:TIMES], cut:/PATH[:BYTES[:TIMES]], delay:/PATH:MS[:TIMES]).");
            }
        }

        // The machine's own secrets are made (and kept) only when the package lacks one.
        var secrets = new Lazy<Dictionary<string, string>>(() => LoadOrMakeSecrets(Path.Combine(dataDirectory, SecretsFileName)));
        string Shared(string key) => package.Find(key) ?? secrets.Value[key];
        var webhookToken = package.Find(SettingKeys.WebhookUrl) is { } hook
            ? hook.TrimEnd('/').Split('/')[^1]
            : secrets.Value["webhookToken"];
        var options = new GameServerOptions
        {
            ContentRoot = contentRoot,
            SigningWord = Shared(SettingKeys.SigningWord),
            NativeCipherKey = Shared(SettingKeys.NativeCipherKey),
            NativeTokenSecret = Shared(SettingKeys.NativeTokenSecret),
            WebhookToken = webhookToken,
            DataDirectory = Path.Combine(dataDirectory, "server"),
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        options.Faults.AddRange(faults);
        var server = await GameServer.StartAsync(options, cancellation).ConfigureAwait(false);
        var baseUrl = server.BaseUrl;
        var overrides = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [SettingKeys.ServerReleaseUrl] = baseUrl,
            [SettingKeys.ServerTestUrl] = baseUrl + "/qeto",
            [SettingKeys.AgreementHost] = baseUrl,
            [SettingKeys.WebhookUrl] = baseUrl + "/open-apis/bot/v2/hook/" + webhookToken,
            [SettingKeys.AnalyticsUrl] = baseUrl + "/analytics",
            [SettingKeys.SigningWord] = options.SigningWord,
            [SettingKeys.NativeCipherKey] = options.NativeCipherKey,
            [SettingKeys.NativeTokenSecret] = options.NativeTokenSecret,
        };
        log.Info($"Embedded game server at {baseUrl}, serving {contentRoot}"
            + (options.Faults.Count == 0 ? "." : $", with {options.Faults.Count} injected fault(s): {string.Join(" ", options.Faults.Select(f => $"{f.Kind} {f.Path} x{f.Times}"))}."));
        return new EmbeddedServer(server, overrides);
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private static Dictionary<string, string> LoadOrMakeSecrets(string path)
    {
        if (File.Exists(path))
        {
            var kept = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (kept is not null && kept.ContainsKey(SettingKeys.SigningWord) && kept.ContainsKey("webhookToken"))
            {
                return kept;
            }
        }

        var secrets = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [SettingKeys.SigningWord] = new string(Enumerable.Range(0, 6).Select(_ => (char)('a' + RandomNumberGenerator.GetInt32(26))).ToArray()),
            [SettingKeys.NativeCipherKey] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            [SettingKeys.NativeTokenSecret] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            ["webhookToken"] = Guid.NewGuid().ToString("D"),
        };
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(secrets));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        return secrets;
    }
}
