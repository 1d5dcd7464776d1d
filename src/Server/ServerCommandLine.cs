using Engine.App;
using Microsoft.Extensions.Logging;
using Server.Faults;

namespace Server;

/// <summary>
/// Builds the options of a standalone run from the command line, the environment (LAUNCHER_*) and, optionally,
/// a package area's settings.json (so client and server share one signing word and one set of keys). The
/// command line wins over the environment, which wins over the settings file. Secrets are best passed through
/// the environment: a command line is visible to every user of the machine.
/// </summary>
public static class ServerCommandLine
{
    public const string Usage = """
        Usage: Server --content DIR [--urls http://127.0.0.1:PORT] [options]
          --content DIR               published content tree (CONTENT/current, CONTENT/<version>/)      LAUNCHER_CONTENT
          --urls URLS                 listen addresses (default http://127.0.0.1:5080)                   LAUNCHER_URLS
          --settings DIR              read signingWord, nativeCipherKey, nativeTokenSecret, webhookUrl
                                      from DIR/settings.json (a package area)                            LAUNCHER_SETTINGS
          --signing-word WORD         word that signs game-server requests                               LAUNCHER_SIGNING_WORD
          --native-cipher-key B64     32-byte key of the native cipher (enciphered replies)              LAUNCHER_NATIVE_CIPHER_KEY
          --native-token-secret B64   secret of the native request token                                 LAUNCHER_NATIVE_TOKEN_SECRET
          --webhook-token TOKEN       hook token the alert sink accepts                                  LAUNCHER_WEBHOOK_TOKEN
          --public-base URL           address clients reach this server at                               LAUNCHER_PUBLIC_BASE
          --path-base /PREFIX         also answer below this prefix (e.g. /qeto)                         LAUNCHER_PATH_BASE
          --data-dir DIR              where alerts.log and analytics.log go                              LAUNCHER_DATA_DIR
          --nonce-store redis://HOST:PORT   spent nonces shared by instances (default memory)            LAUNCHER_NONCE_STORE
          --records-store redis://HOST:PORT|memory  alert and analytics listings (default: the nonce store) LAUNCHER_RECORDS_STORE
          --known-proxy IP            believe X-Forwarded-For/-Proto from this proxy; may repeat         LAUNCHER_KNOWN_PROXIES (comma-separated)
          --reply plain|enciphered|bare   shape of the version reply (default plain)
          --no-url                    leave "url" out of the version reply
          --fault KIND:/PATH[:ARG[:TIMES]]  inject a fault (status, cut, delay); may repeat
          --quiet                     log warnings and errors only
        """;

    private static readonly Dictionary<string, string> s_environment = new(StringComparer.Ordinal)
    {
        ["--content"] = "LAUNCHER_CONTENT",
        ["--urls"] = "LAUNCHER_URLS",
        ["--settings"] = "LAUNCHER_SETTINGS",
        ["--signing-word"] = "LAUNCHER_SIGNING_WORD",
        ["--native-cipher-key"] = "LAUNCHER_NATIVE_CIPHER_KEY",
        ["--native-token-secret"] = "LAUNCHER_NATIVE_TOKEN_SECRET",
        ["--webhook-token"] = "LAUNCHER_WEBHOOK_TOKEN",
        ["--public-base"] = "LAUNCHER_PUBLIC_BASE",
        ["--path-base"] = "LAUNCHER_PATH_BASE",
        ["--data-dir"] = "LAUNCHER_DATA_DIR",
        ["--nonce-store"] = "LAUNCHER_NONCE_STORE",
        ["--records-store"] = "LAUNCHER_RECORDS_STORE",
    };

    /// <summary>The options for <paramref name="args"/>; a usage error is an <see cref="ArgumentException"/>.</summary>
    public static GameServerOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var faults = new List<FaultRule>();
        var proxies = new List<string>();
        var options = new GameServerOptions { Urls = "http://127.0.0.1:5080" };
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            switch (arg)
            {
                case "--no-url":
                    options.ReplyWithUrl = false;
                    break;
                case "--quiet":
                    options.MinimumLogLevel = LogLevel.Warning;
                    break;
                case "--reply":
                    options.ReplyShape = Enum.TryParse<VersionReplyShape>(Next(), ignoreCase: true, out var shape)
                        ? shape
                        : throw new ArgumentException("--reply must be plain, enciphered or bare.");
                    break;
                case "--fault":
                    faults.Add(FaultRule.Parse(Next()));
                    break;
                case "--known-proxy":
                    proxies.Add(Next());
                    break;
                case var known when s_environment.ContainsKey(known):
                    values[known] = Next();
                    break;
                default:
                    throw new ArgumentException($"Unknown option {arg}.");
            }
        }

        string? Value(string option) =>
            values.TryGetValue(option, out var v) ? v : environment(s_environment[option]) is { Length: > 0 } e ? e : null;

        var settingsDir = Value("--settings");
        var settings = settingsDir is null ? new PackageSettings() : PackageSettings.Load(settingsDir);
        options.ContentRoot = Value("--content") ?? throw new ArgumentException("--content is required.");
        options.Urls = Value("--urls") ?? options.Urls;
        options.SigningWord = Value("--signing-word") ?? settings.Get(SettingKeys.SigningWord, string.Empty);
        options.NativeCipherKey = Value("--native-cipher-key") ?? settings.Get(SettingKeys.NativeCipherKey, string.Empty);
        options.NativeTokenSecret = Value("--native-token-secret") ?? settings.Get(SettingKeys.NativeTokenSecret, string.Empty);
        options.WebhookToken = Value("--webhook-token") ?? TokenOf(settings.Find(SettingKeys.WebhookUrl)) ?? string.Empty;
        options.PublicBaseAddress = Value("--public-base");
        options.PathBase = Value("--path-base");
        options.DataDirectory = Value("--data-dir");
        options.Faults.AddRange(faults);
        options.NonceStore = Value("--nonce-store");
        options.RecordsStore = Value("--records-store");
        options.KnownProxies.AddRange(proxies.Count > 0
            ? proxies
            : (environment("LAUNCHER_KNOWN_PROXIES") ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return options;
    }

    /// <summary>The hook token: the last path segment of a webhook address.</summary>
    public static string? TokenOf(string? webhookUrl)
    {
        if (string.IsNullOrEmpty(webhookUrl))
        {
            return null;
        }

        var path = Uri.TryCreate(webhookUrl, UriKind.Absolute, out var uri) ? uri.AbsolutePath : webhookUrl;
        var token = path.TrimEnd('/').Split('/')[^1];
        return token.Length > 0 ? token : null;
    }
}
