/*
 * Turns the arguments, the environment and an optional settings file into one GameServerOptions,
 * and starts either the server or a health probe. Parse and RunAsync each build their own
 * Definition, which owns the option objects and the command tree, and both let its Bind do the
 * reading. Bind gathers mistakes in a list that the caller must look at before it uses the
 * options: Parse throws the first, RunAsync hands the list to ToolCommandLine.Report. A settings
 * file that exists but cannot be loaded is the exception, as it throws out of Bind at once.
 */
using Formats.Settings;
using System.CommandLine;
using CommandLine;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Server.Faults;
using Server.Hosting;

namespace Server;

/// <summary>
/// The standalone server's one command line. Its configuration has three layers, each over the one before: a
/// package area's settings.json (--settings, so client and server share one signing word and one set of keys),
/// the environment (LAUNCHER_*), the command line. Secrets are best passed through the environment or the
/// settings file: a command line is visible to every user of the machine.
/// </summary>
public static class ServerCommandLine
{
    public const string Tool = "Server";

    /// <summary>
    /// A loopback address, so a server started without --urls is reachable from its own machine
    /// only. Bind and the probe both fall back to it, which keeps a plain "probe" asking where a
    /// plain server listens.
    /// </summary>
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>Parses and binds <paramref name="args"/>; a usage error is an <see cref="ArgumentException"/>.</summary>
    public static GameServerOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        // The lookup is a parameter so that a caller can supply its own variables; null means
        // those of the process.
        environment ??= Environment.GetEnvironmentVariable;
        var definition = new Definition();
        var result = definition.Root.Parse(args);
        // Syntax errors end the call before Bind, which reads its values out of this result. Only
        // the first message is reported.
        if (result.Errors.Count > 0)
        {
            throw new ArgumentException(result.Errors[0].Message);
        }

        var problems = new List<string>();
        var options = definition.Bind(result, environment, problems);
        // Bind returns an options object even when it found problems, so the list decides whether
        // that object may leave this method.
        return problems.Count == 0 ? options : throw new ArgumentException(problems[0]);
    }

    /// <summary>The tool: prints help or problems, or serves with the options until stopped. Returns the exit code.</summary>
    public static Task<int> RunAsync(
        IReadOnlyList<string> args,
        Func<string, string?> environment,
        Func<GameServerOptions, CancellationToken, Task<int>> serve,
        TextWriter? output = null,
        TextWriter? error = null)
    {
        var definition = new Definition();
        var errorWriter = error ?? Console.Error;
        // Replaces the placeholder action the Definition constructor put on the root. When Report
        // returns true the run ends with the usage exit code and serve is never called.
        definition.Root.SetAction(async (result, cancellation) =>
        {
            var problems = new List<string>();
            var options = definition.Bind(result, environment, problems);
            return ToolCommandLine.Report(problems, Tool, errorWriter)
                ? ExitCodes.Usage
                : await serve(options, cancellation).ConfigureAwait(false);
        });
        // The probe binds nothing but its own --urls, so it needs no --content and opens no
        // settings file; a health check can run with the environment alone.
        definition.Probe.SetAction(async (result, cancellation) =>
        {
            var problems = new List<string>();
            // Null means that neither the command line nor the environment named an address.
            var urls = definition.ProbeUrls.Read(result, environment, problems) ?? DefaultUrls;
            Uri target;
            try
            {
                target = HealthProbe.Target(urls);
            }
            catch (ArgumentException ex)
            {
                problems.Add(ex.Message);
                // The null never reaches HealthProbe.RunAsync: the problem added just above makes
                // Report return true, and the usage exit code is returned instead.
                target = null!;
            }

            return ToolCommandLine.Report(problems, Tool, errorWriter)
                ? ExitCodes.Usage
                : await HealthProbe.RunAsync(target, HealthProbe.DefaultTimeout, output ?? Console.Out, errorWriter, cancellation).ConfigureAwait(false);
        });
        // The parser picks the action from the arguments: "probe" runs the probe, anything without
        // a subcommand runs the root's action, so both must be set before this call.
        return ToolCommandLine.InvokeAsync(definition.Root, args, Tool, output, errorWriter);
    }

    /// <summary>The hook token: the last path segment of a webhook address.</summary>
    public static string? TokenOf(string? webhookUrl)
    {
        if (string.IsNullOrEmpty(webhookUrl))
        {
            return null;
        }

        // For an absolute address AbsolutePath leaves out the query and the fragment. Text that is
        // no absolute address is taken as the path itself, so a bare token comes back unchanged.
        var path = Uri.TryCreate(webhookUrl, UriKind.Absolute, out var uri) ? uri.AbsolutePath : webhookUrl;
        // Trailing slashes go first, or the last segment would be empty: the path /hooks/17/abc/
        // becomes /hooks/17/abc and gives "abc". A path of "/" alone leaves an empty segment,
        // which is returned as null. Split yields at least one element, so the index from the end
        // is valid.
        var token = path.TrimEnd('/').Split('/')[^1];
        return token.Length > 0 ? token : null;
    }

    /// <summary>The options, each with its environment variable and its key in the configuration.</summary>
    private sealed class Definition
    {
        /// <summary>
        /// The text options that pass through the layered configuration. Key is the name under
        /// which Layer stores a value and Bind looks it up, and FromSettingsFile uses the same
        /// names, so a key changed in one place must be changed in all three. The remaining options
        /// are read directly with EnvOption.Read.
        /// </summary>
        private readonly (EnvOption<string?> Option, string Key)[] _values;
        private readonly EnvOption<string?> _settings;
        private readonly EnvOption<VersionReplyShape?> _reply;
        private readonly EnvOption<bool> _noUrl;
        private readonly EnvOption<bool> _quiet;
        private readonly EnvOption<string?> _faults;
        private readonly EnvOption<string?> _proxies;
        private readonly EnvOption<string?> _usage;
        private readonly EnvOption<ServerLogFormat?> _logFormat;

        public Definition()
        {
            EnvOption<string?> Text(string name, string variable, string description, string helpName) =>
                new(name, variable, description, ValueParsers.Text, "a value", helpName);

            // A new entry also needs a line in Bind that reads its key. Keys must differ, because
            // Layer puts them in a dictionary and a repeated one would throw as soon as both
            // options have a value.
            _values =
            [
                (Text("--content", "LAUNCHER_CONTENT", "The published content tree (CONTENT/current, CONTENT/VERSION/). Required.", "DIR"), "content"),
                (Text("--urls", "LAUNCHER_URLS", $"Listen addresses (default {DefaultUrls}).", "URLS"), "urls"),
                (Text("--signing-word", "LAUNCHER_SIGNING_WORD", "The word that signs game-server requests.", "WORD"), "signingWord"),
                (Text("--native-cipher-key", "LAUNCHER_NATIVE_CIPHER_KEY", "Base64 of the 32-byte key of the native cipher (enciphered replies).", "B64"), "nativeCipherKey"),
                (Text("--native-token-secret", "LAUNCHER_NATIVE_TOKEN_SECRET", "Base64 secret of the native request token.", "B64"), "nativeTokenSecret"),
                (Text("--webhook-token", "LAUNCHER_WEBHOOK_TOKEN", "The hook token the alert sink accepts.", "TOKEN"), "webhookToken"),
                (Text("--public-base", "LAUNCHER_PUBLIC_BASE", "The address clients reach this server at, named in the version reply (without it only requests to a loopback name get one).", "URL"), "publicBase"),
                (Text("--path-base", "LAUNCHER_PATH_BASE", "Also answer below this prefix (e.g. /qeto).", "/PREFIX"), "pathBase"),
                (Text("--data-dir", "LAUNCHER_DATA_DIR", "Where alerts.log, analytics.log and the leaderboard (leaderboard.db) go.", "DIR"), "dataDir"),
                (Text("--leaderboard-db", "LAUNCHER_LEADERBOARD_DB", "Keep the leaderboard in this SQLite file (default: in the records store's Redis when there is one, else leaderboard.db in the data directory); instances on one machine that name the same file share one board.", "FILE"), "leaderboardDb"),
                (Text("--nonce-store", "LAUNCHER_NONCE_STORE", "Where spent nonces are kept: redis://HOST:PORT to share them between instances (default: this process's memory).", "redis://HOST:PORT"), "nonceStore"),
                (Text("--operator-password-hash", "LAUNCHER_OPERATOR_PASSWORD_HASH", "Serve the operator console at /console behind this password hash (make it with \"Server hash-password\"); without it there is no console.", "HASH"), "operatorPasswordHash"),
                (Text("--records-store", "LAUNCHER_RECORDS_STORE", "Where the alert and analytics listings are kept: redis://HOST:PORT or memory (default: the nonce store).", "redis://HOST:PORT|memory"), "recordsStore"),
            ];
            // Kept out of _values because its own value must be known before the lowest layer can
            // be built.
            _settings = Text("--settings", "LAUNCHER_SETTINGS", $"Read {SettingKeys.SigningWord}, {SettingKeys.NativeCipherKey}, {SettingKeys.NativeTokenSecret} and {SettingKeys.WebhookUrl} from DIR/settings.json (a package area) or from the file itself; the environment and the command line win over it.", "DIR");
            // Enum.TryParse also accepts numbers, and IsDefined would let a number through that
            // matches a member, so text that reads as an integer is refused: "Bare" passes, "1"
            // does not. The type is nullable so that Bind can tell "not given" from a choice and
            // put Plain in its place.
            _reply = new EnvOption<VersionReplyShape?>(
                "--reply",
                "LAUNCHER_REPLY",
                "Shape of the version reply: plain (default), enciphered or bare.",
                text => Enum.TryParse<VersionReplyShape>(text, ignoreCase: true, out var shape) && Enum.IsDefined(shape) && !int.TryParse(text, out _) ? (true, shape) : (false, null),
                "plain, enciphered or bare",
                "plain|enciphered|bare");
            _noUrl = Switch("--no-url", "LAUNCHER_NO_URL", "Leave \"url\" out of the version reply.");
            _quiet = Switch("--quiet", "LAUNCHER_QUIET", "Log warnings and errors only.");
            // Numbers are refused in the same way as for --reply. Null is kept for "not given",
            // since the default is not fixed here but worked out by ConsoleLog.Default from the
            // environment.
            _logFormat = new EnvOption<ServerLogFormat?>(
                "--log-format",
                "LAUNCHER_LOG_FORMAT",
                "How log lines are written: plain (date and time with offset, level, category, message), json (one object a line) or systemd (plain with the journal's level prefixes). Default: systemd under systemd (JOURNAL_STREAM set), else plain.",
                text => Enum.TryParse<ServerLogFormat>(text, ignoreCase: true, out var format) && Enum.IsDefined(format) && !int.TryParse(text, out _) ? (true, format) : (false, null),
                "plain, json or systemd",
                "plain|json|systemd");
            _faults = new EnvOption<string?>(
                "--fault",
                "LAUNCHER_SERVER_FAULTS",
                "Inject a fault: status:/PATH:CODE[:TIMES], cut:/PATH[:BYTES[:TIMES]], delay:/PATH:MS[:TIMES] (a path ending in * is a prefix). Repeatable; the variable takes several separated by spaces.",
                ValueParsers.Text,
                "a fault",
                "KIND:/PATH[:ARG[:TIMES]]");
            // Joins repeated options into the form the variable has, so Bind can split both alike:
            // "--fault cut:/a --fault cut:/b" becomes "cut:/a cut:/b". As the separator is a
            // space, a single fault cannot contain one.
            _faults.Option.CustomParser = result => string.Join(' ', result.Tokens.Select(t => t.Value));
            _faults.Option.Arity = ArgumentArity.OneOrMore;
            // The option may be repeated, but each occurrence takes one value; a further word
            // after it is not swallowed as a second fault.
            _faults.Option.AllowMultipleArgumentsPerToken = false;
            _proxies = new EnvOption<string?>(
                "--known-proxy",
                "LAUNCHER_KNOWN_PROXIES",
                "Believe X-Forwarded-For and X-Forwarded-Proto from this proxy address only. Repeatable; the variable takes several separated by commas.",
                ValueParsers.Text,
                "an address",
                "IP");
            // Joined with commas, not spaces, because Bind splits this value at commas as it does
            // for the variable.
            _proxies.Option.CustomParser = result => string.Join(',', result.Tokens.Select(t => t.Value));
            _proxies.Option.Arity = ArgumentArity.OneOrMore;
            _proxies.Option.AllowMultipleArgumentsPerToken = false;

            // Text, not a truth value: the parser leaves a bool option's "off" on the command line.
            _usage = new EnvOption<string?>(
                "--usage",
                "LAUNCHER_USAGE",
                "Count version checks and the clients' boot reports for the console: on (default) or off.",
                text => text.Trim().ToLowerInvariant() is "on" or "off" ? (true, text.Trim().ToLowerInvariant()) : (false, null),
                "on or off",
                "on|off");

            Root = new RootCommand("The game server: the signed version request, the content tree below /res/, the agreement pages, the alert webhook, analytics and the signed leaderboard.");
            // An option missing from this list is unknown to the parser even when Bind reads it,
            // so an option held in a field of its own must be added here by hand. The cast brings
            // options of different value types into one sequence.
            foreach (var option in _values.Select(v => (Option)v.Option.Option)
                .Concat([_settings.Option, _reply.Option, _noUrl.Option, _faults.Option, _proxies.Option, _quiet.Option, _logFormat.Option, _usage.Option]))
            {
                Root.Options.Add(option);
            }

            // The probe has an option object of its own, with the same name and variable as the
            // root's, so that --urls can be written after "probe" and carry its own help text.
            ProbeUrls = Text("--urls", "LAUNCHER_URLS", $"The server's listen addresses; the first is asked, a wildcard host as loopback (default {DefaultUrls}).", "URLS");
            Probe = new Command(
                "probe",
                $"Ask the server on this machine for {Endpoints.HealthEndpoint.Route}: exit 0 when it is ready, 1 when it is not or gives no answer within {HealthProbe.DefaultTimeout.TotalSeconds:0} s (a container's health check).");
            Probe.Options.Add(ProbeUrls.Option);
            Root.Subcommands.Add(Probe);

            // Serving is the root's own action (set by RunAsync); without one, the parser would ask for a subcommand.
            Root.SetAction(_ => ExitCodes.Success);
        }

        public RootCommand Root { get; }

        public Command Probe { get; }

        public EnvOption<string?> ProbeUrls { get; }

        /// <summary>
        /// Reads the settings file from disk as a side effect. It goes on after a mistake so that
        /// one run can collect several, which means the returned options may be incomplete whenever
        /// problems is not empty.
        /// </summary>
        public GameServerOptions Bind(ParseResult result, Func<string, string?> environment, List<string> problems)
        {
            // For each key the source added last wins, so the order of these calls is the order of
            // precedence. Empty values are left out of a layer instead of hiding the one below:
            // with "a" in the file, a blank LAUNCHER_SIGNING_WORD and no --signing-word, the word
            // stays "a". Environment text is trimmed first, so a variable of spaces counts as
            // blank.
            var configuration = new ConfigurationBuilder()
                .AddInMemoryCollection(FromSettingsFile(_settings.Read(result, environment, problems), problems))
                .AddInMemoryCollection(Layer(v => v.Option.InEnvironment(environment) ? environment(v.Option.Variable!)!.Trim() : null))
                .AddInMemoryCollection(Layer(v => v.Option.OnCommandLine(result) ? result.GetValue(v.Option.Option) : null))
                .Build();

            // Settings whose length is tested later get an empty string when missing; the others
            // stay null to mean "not set". CountUsage is true for anything but "off", so leaving
            // --usage out turns counting on.
            var options = new GameServerOptions
            {
                ContentRoot = configuration["content"] ?? string.Empty,
                Urls = configuration["urls"] ?? DefaultUrls,
                SigningWord = configuration["signingWord"] ?? string.Empty,
                NativeCipherKey = configuration["nativeCipherKey"] ?? string.Empty,
                NativeTokenSecret = configuration["nativeTokenSecret"] ?? string.Empty,
                WebhookToken = configuration["webhookToken"] ?? string.Empty,
                PublicBaseAddress = configuration["publicBase"],
                PathBase = configuration["pathBase"],
                DataDirectory = configuration["dataDir"],
                LeaderboardDatabase = configuration["leaderboardDb"],
                NonceStore = configuration["nonceStore"],
                RecordsStore = configuration["recordsStore"],
                OperatorPasswordHash = configuration["operatorPasswordHash"],
                ReplyShape = _reply.Read(result, environment, problems) ?? VersionReplyShape.Plain,
                ReplyWithUrl = !_noUrl.Read(result, environment, problems),
                MinimumLogLevel = _quiet.Read(result, environment, problems) ? LogLevel.Warning : LogLevel.Information,
                CountUsage = _usage.Read(result, environment, problems) != "off",
                LogFormat = _logFormat.Read(result, environment, problems) ?? Hosting.ConsoleLog.Default(environment),
            };
            // Only a missing value is caught here; whether the directory exists is checked by the
            // ServerState constructor.
            if (options.ContentRoot.Length == 0)
            {
                problems.Add("--content (or LAUNCHER_CONTENT) is required: the published content tree to serve.");
            }

            // Problem returns null for a hash it accepts, and otherwise the text for the message.
            // No hash at all is allowed, as it just means no console.
            if (!string.IsNullOrEmpty(options.OperatorPasswordHash) && OperatorConsole.OperatorPassword.Problem(options.OperatorPasswordHash) is { } hashProblem)
            {
                problems.Add($"--operator-password-hash (LAUNCHER_OPERATOR_PASSWORD_HASH): {hashProblem}.");
            }

            // A null separator array splits at any white space, and the cast picks the overload
            // that takes one. Runs of spaces yield no empty faults.
            foreach (var text in (_faults.Read(result, environment, problems) ?? string.Empty).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                try
                {
                    // Each fault is parsed on its own, so a bad one is reported by its text while
                    // those after it are still checked.
                    options.Faults.Add(FaultRule.Parse(text));
                }
                catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException)
                {
                    problems.Add($"--fault: \"{text}\" is not a fault ({ex.Message}).");
                }
            }

            // Split and trimmed only: "a, ,b" gives "a" and "b". The ServerState constructor
            // parses them as IP addresses and throws on one that is not.
            options.KnownProxies.AddRange((_proxies.Read(result, environment, problems) ?? string.Empty)
                .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            return options;
        }

        private static EnvOption<bool> Switch(string name, string variable, string description)
        {
            var option = new EnvOption<bool>(name, variable, description, ValueParsers.Switch, "1 or 0");
            // With no argument allowed, the presence of the switch is its value and the next word
            // on the command line is left alone. The custom parser is removed below because there
            // is no text for it to parse.
            option.Option.Arity = ArgumentArity.Zero;
            option.Option.CustomParser = null;
            return option;
        }

        // The lowest layer: the shared secrets of a package area's settings.json (the folder, or the file itself).
        // A path that names neither is a mistake to say, not an empty layer: the server would start without the
        // package's signing word and refuse every client.
        private static Dictionary<string, string?> FromSettingsFile(string? path, List<string> problems)
        {
            if (string.IsNullOrEmpty(path))
            {
                return new Dictionary<string, string?>();
            }

            // A folder stands for the settings file inside it; any other path is taken as the file
            // itself.
            var file = Directory.Exists(path) ? Path.Combine(path, PackageSettings.FileName) : path;
            if (!File.Exists(file))
            {
                // The folder is tested again only to choose the message: an existing folder
                // without the file, or a path that leads nowhere. The empty layer returned
                // afterwards lets Bind continue and find further problems.
                problems.Add(Directory.Exists(path)
                    ? $"--settings (LAUNCHER_SETTINGS): {Path.GetFullPath(path)} holds no {PackageSettings.FileName}."
                    : $"--settings (LAUNCHER_SETTINGS): {Path.GetFullPath(path)} does not exist.");
                return new Dictionary<string, string?>();
            }

            PackageSettings settings;
            try
            {
                settings = PackageSettings.LoadFile(file);
            }
            catch (InvalidDataException ex)
            {
                // The path was right but the content is not, so this ends with the failure exit
                // code and not the usage one, and does not join the problem list.
                throw new ExpectedFailure($"{ex.Message} Mend the file, or point --settings (LAUNCHER_SETTINGS) at another package area.", ExitCodes.Failure, ex);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ExpectedFailure($"--settings (LAUNCHER_SETTINGS): {file} cannot be read: {ex.Message}", ExitCodes.Failure, ex);
            }

            // Translates the file's setting names into the keys of _values. The file holds a whole
            // webhook address, of which the server needs just the token, hence TokenOf.
            var values = new Dictionary<string, string?>
            {
                ["signingWord"] = settings.Find(SettingKeys.SigningWord),
                ["nativeCipherKey"] = settings.Find(SettingKeys.NativeCipherKey),
                ["nativeTokenSecret"] = settings.Find(SettingKeys.NativeTokenSecret),
                ["webhookToken"] = TokenOf(settings.Find(SettingKeys.WebhookUrl)),
            };
            return values.Where(v => !string.IsNullOrEmpty(v.Value)).ToDictionary();
        }

        /// <summary>
        /// Asks the given function for every option's value and drops null and empty answers, so
        /// that a lower layer shows through where this one says nothing.
        /// </summary>
        private Dictionary<string, string?> Layer(Func<(EnvOption<string?> Option, string Key), string?> value) =>
            _values.Select(v => (v.Key, Value: value(v))).Where(p => !string.IsNullOrEmpty(p.Value)).ToDictionary(p => p.Key, p => p.Value);
    }
}
