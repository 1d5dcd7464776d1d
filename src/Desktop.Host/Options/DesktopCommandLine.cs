/*
 * Turns arguments and environment variables into one DesktopOptions and hands it to the caller's
 * run function. Run declares the options and registers an action; inside it, each value is read,
 * ChooseServer settles which game server applies, Bind checks the values against each other and
 * AudioOut needs the headless result from Bind. These steps do not stop at a mistake but add a
 * message to one shared problems list, which is reported at the end. Only when nothing is reported
 * does the run function start.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using CommandLine;
using Desktop.Boot;
using Engine;

namespace Desktop.Options;

/// <summary>
/// The player's one command line: where things are, how the run goes (window, frames, pictures) and how the
/// boot is scripted. Every option can also come from its environment variable; the command line wins.
/// </summary>
public static class DesktopCommandLine
{
    public const string Tool = "Tolvane";

    /// <summary>
    /// The variable names are paired with their options in Run. ContentVariable belongs to
    /// --embedded-server, and the messages in ChooseServer quote both server names, so they follow
    /// a rename.
    /// </summary>
    public const string ServerVariable = "LAUNCHER_SERVER";
    public const string DataDirectoryVariable = "LAUNCHER_DATA_DIR";
    public const string PackageVariable = "LAUNCHER_PACKAGE";
    public const string ContentVariable = "LAUNCHER_CONTENT";
    public const string FaultsVariable = "LAUNCHER_SERVER_FAULTS";
    public const string HeadlessVariable = "LAUNCHER_HEADLESS";
    public const string FramesVariable = "LAUNCHER_FRAMES";
    public const string OfflineAfterVariable = "LAUNCHER_OFFLINE_AFTER";
    public const string HealthyAfterVariable = "LAUNCHER_HEALTHY_AFTER";
    public const string ScreenshotVariable = "LAUNCHER_SCREENSHOT";
    public const string ScreenshotAtVariable = "LAUNCHER_SCREENSHOT_AT";
    public const string ConsentVariable = "LAUNCHER_CONSENT";
    public const string NativeConfigVariable = "LAUNCHER_NATIVE_CONFIG";
    public const string NativeConfigDelayVariable = "LAUNCHER_NATIVE_CONFIG_DELAY";
    public const string GameLogVariable = "LAUNCHER_GAME_LOG";
    public const string AutoplayVariable = "LAUNCHER_AUTOPLAY";
    public const string AudioOutVariable = "LAUNCHER_AUDIO_OUT";
    public const string ShowFpsVariable = "LAUNCHER_SHOW_FPS";

    /// <summary>
    /// Returned instead of the run's own exit code when the values read are wrong or contradict
    /// each other.
    /// </summary>
    public const int UsageError = ExitCodes.Usage;

    /// <summary>Parses <paramref name="args"/> (and the environment), prints help or problems, or calls <paramref name="run"/> and returns its exit code.</summary>
    /// <param name="demoNames">The demo scenes the hidden --demo option accepts (the window has them).</param>
    public static int Run(
        IReadOnlyList<string> args,
        Func<DesktopOptions, int> run,
        Func<string, string?> environment,
        TextWriter? output = null,
        TextWriter? error = null,
        IReadOnlyCollection<string>? demoNames = null)
    {
        var errorWriter = error ?? Console.Error;
        // Each EnvOption ties an option to its variable, the parser for its text and the wording
        // of what is expected. A nullable type lets "not given" stay distinct from a real value,
        // which the defaults further on depend on.
        var server = new EnvOption<string?>("--server", ServerVariable, "Game server address (http or https) instead of the package's; the test address is URL/qeto.", ValueParsers.Text, "an address", "URL");
        var dataDir = new EnvOption<string?>("--data-dir", DataDirectoryVariable, "Writable data directory. Default: $XDG_DATA_HOME/Tolvane or ~/.local/share/Tolvane.", ValueParsers.Text, "a directory", "DIR");
        var package = new EnvOption<string?>("--package", PackageVariable, "The package area. Default: 'package' beside the executable.", ValueParsers.Text, "a directory", "DIR");
        var embedded = new EnvOption<string?>("--embedded-server", ContentVariable, "Serve the published content tree CONTENT from a game server inside this process on 127.0.0.1 with a free port, and boot against it (the development run, ./run.sh).", ValueParsers.Text, "a directory", "CONTENT");
        var faults = new EnvOption<string?>("--server-faults", FaultsVariable, "Faults the embedded server injects, separated by spaces: delay:/PATH:MS[:TIMES], status:/PATH:CODE[:TIMES], cut:/PATH[:BYTES[:TIMES]]; a path ending in * is a prefix.", ValueParsers.Text, "a list of faults", "RULES");
        var headless = new EnvOption<bool>("--headless", HeadlessVariable, "Run without a window: nothing is drawn, game time advances a fixed step per frame.", ValueParsers.Switch, "1 or 0");
        // A bare switch: --headless takes no value, so a word after it is not swallowed as its
        // argument. With no text to parse on the command line the custom parser is removed; the
        // variable still carries text, 1 or 0. The other switches below are set up the same way.
        headless.Option.Arity = ArgumentArity.Zero;
        headless.Option.CustomParser = null;
        // The parser's lower bound is 1, so a run of zero frames is refused; leaving the option
        // out means no frame limit.
        var frames = new EnvOption<int?>("--frames", FramesVariable, "Quit after N frames.", ValueParsers.WholeNumber(1), "a whole number of frames, at least 1", "N");
        var screenshot = new EnvOption<string?>("--screenshot", ScreenshotVariable, "Write a PNG of the view after the last frame.", ValueParsers.Text, "a file name", "FILE");
        var screenshotAt = new EnvOption<string?>("--screenshot-at", ScreenshotAtVariable, "Write PNGs of the view after given frames, e.g. 30:a.png,200:b.png (may be repeated).", ValueParsers.Text, "FRAME:FILE[,...]", "FRAME:FILE[,...]");
        // Stays null when nobody scripted an answer; the action needs that to tell a scripted yes
        // from the default yes.
        var consent = new EnvOption<ConsentAnswer?>("--consent", ConsentVariable, "How the player answers the consent dialog of a first run (default yes). A window shows the dialog and answers it after a second; without this option the person at the window answers. A consent given before is remembered in the data directory.", ParseConsent, "yes, no or ignore", "yes|no|ignore");
        var nativeConfig = new EnvOption<string?>("--native-config", NativeConfigVariable, "The native configuration flags, e.g. {\"forbid_pai\":false}.", ParseJsonObject, "a JSON object", "JSON");
        var nativeDelay = new EnvOption<double?>("--native-config-delay", NativeConfigDelayVariable, "Deliver the native configuration through its callback after S seconds instead of at once.", ParseSeconds, "a number of seconds (0 or more)", "S");
        var offlineAfter = new EnvOption<double?>("--offline-after", OfflineAfterVariable, "Start offline from the version the device holds when no version check has got through after S seconds (default: the package's offlineStartSeconds, else 8).", ParseSeconds, "a number of seconds (0 or more)", "S");
        var healthyAfter = new EnvOption<double?>("--healthy-after", HealthyAfterVariable, "Count a version as good once it has run S seconds after its entry (default: the package's healthyPlaySeconds, else 10).", ParseSeconds, "a number of seconds (0 or more)", "S");
        var gameLog = new EnvOption<bool>("--game-log", GameLogVariable, "Turn on the launcher's own log switch (off by default).", ValueParsers.Switch, "1 or 0");
        gameLog.Option.Arity = ArgumentArity.Zero;
        gameLog.Option.CustomParser = null;
        var autoplay = new EnvOption<bool>("--autoplay", AutoplayVariable, "Let the game play itself (for machines, with --headless --frames N); it logs one line per level.", ValueParsers.Switch, "1 or 0");
        autoplay.Option.Arity = ArgumentArity.Zero;
        autoplay.Option.CustomParser = null;
        var showFps = new EnvOption<bool>("--show-fps", ShowFpsVariable, "Draw the frame-rate overlay in the window, also where the package turns it off (a release does).", ValueParsers.Switch, "1 or 0");
        showFps.Option.Arity = ArgumentArity.Zero;
        showFps.Option.CustomParser = null;
        var audioOut = new EnvOption<string?>("--audio-out", AudioOutVariable, "With --headless: mix what the run would have played (effects and music, on its game clock) into a WAV file when it ends.", ValueParsers.Text, "a file name", "FILE.wav");

        // --screenshot-at may be repeated; each use adds to the list.
        screenshotAt.Option.CustomParser = result => string.Join(',', result.Tokens.Select(t => t.Value));
        // Each use takes a single value, so a following word is not taken as another shot. Two
        // uses, 30:a.png and 200:b.png, join to "30:a.png,200:b.png", the same text as one use
        // with a comma, and Bind has only one form to split.
        screenshotAt.Option.AllowMultipleArgumentsPerToken = false;
        screenshotAt.Option.Arity = ArgumentArity.OneOrMore;

        // A small scene instead of the boot, to see and test what the window draws; not for players.
        var demo = new Option<string?>("--demo") { Hidden = true, HelpName = "NAME" };
        // With a list of names, any other name is a parse error; with null, --demo takes any text.
        if (demoNames is not null)
        {
            demo.AcceptOnlyFromAmong(demoNames.ToArray());
        }

        var root = new RootCommand("Tolvane: the game in a desktop window, run by the launcher.");
        foreach (var option in new Option[]
        {
            server.Option, dataDir.Option, package.Option, embedded.Option, faults.Option, headless.Option, frames.Option,
            screenshot.Option, screenshotAt.Option, consent.Option, nativeConfig.Option, nativeDelay.Option, offlineAfter.Option, healthyAfter.Option, gameLog.Option, autoplay.Option, showFps.Option, audioOut.Option, demo,
        })
        {
            root.Options.Add(option);
        }

        root.SetAction(result =>
        {
            // Collects the messages of all the reads and checks below, so several mistakes can be
            // reported in one go.
            var problems = new List<string>();
            var (serverText, content) = ChooseServer(result, environment, server, embedded, problems);
            var consentAnswer = consent.Read(result, environment, problems);
            // A missing consent answer becomes Agree, but ConsentScripted stays false so the two
            // cases can be told apart. The optional times stay null when not given, leaving their
            // defaults to the code that uses the script. Fault rules are split at any white space,
            // and no rules give an empty array.
            var script = new BootScript
            {
                Consent = consentAnswer ?? ConsentAnswer.Agree,
                ConsentScripted = consentAnswer is not null,
                NativeConfig = nativeConfig.Read(result, environment, problems),
                NativeConfigDelaySeconds = nativeDelay.Read(result, environment, problems),
                OfflineStartSeconds = offlineAfter.Read(result, environment, problems),
                HealthyPlaySeconds = healthyAfter.Read(result, environment, problems),
                GameLog = gameLog.Read(result, environment, problems),
                EmbeddedContent = content,
                ServerFaults = (faults.Read(result, environment, problems) ?? string.Empty)
                    .Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries),
            };
            // Bind returns options even when it found problems; they must not be used before the
            // list has been checked. The values that need no cross-check are added with the
            // with-expression.
            var options = Bind(
                problems,
                environment,
                serverText,
                dataDir.Read(result, environment, problems),
                package.Read(result, environment, problems),
                headless.Read(result, environment, problems),
                frames.Read(result, environment, problems),
                screenshot.Read(result, environment, problems),
                screenshotAt.Read(result, environment, problems)) with { Demo = result.GetValue(demo), Script = script, Autoplay = autoplay.Read(result, environment, problems), ShowFps = showFps.Read(result, environment, problems) };
            // Done after Bind because the check needs the final Headless value.
            options = options with { AudioOut = AudioOut(audioOut.Read(result, environment, problems), options.Headless, problems) };
            // The report comes last, after each read and check has had its chance to add to the
            // list; the run function is not called when there is something to report.
            return ToolCommandLine.Report(problems, Tool, errorWriter) ? UsageError : run(options);
        });

        return ToolCommandLine.Invoke(root, args, Tool, output, errorWriter);
    }

    /// <summary>
    /// Which game server a run uses when both an outside one (--server) and the embedded one (--embedded-server)
    /// are named: the command line wins over the environment; both named the same way contradict each other.
    /// </summary>
    private static (string? Server, string? Content) ChooseServer(
        ParseResult result, Func<string, string?> environment, EnvOption<string?> server, EnvOption<string?> embedded, List<string> problems)
    {
        // Both are read before deciding, so a problem in either one is recorded even if the other
        // would win.
        var serverText = server.Read(result, environment, problems);
        var content = embedded.Read(result, environment, problems);
        // With at most one of them named there is nothing to settle; both null leaves the
        // package's server in place.
        if (serverText is null || content is null)
        {
            return (serverText, content);
        }

        // Both are named, so only their source can decide. With --server as an argument and the
        // content from its variable the pair is (true, false) and the server wins; (false, true)
        // picks the content. Equal flags, both true or both false, are the contradiction.
        var (serverArg, contentArg) = (server.OnCommandLine(result), embedded.OnCommandLine(result));
        if (serverArg == contentArg)
        {
            problems.Add(serverArg
                ? "--server and --embedded-server both name the game server; give one of them."
                : $"{ServerVariable} and {ContentVariable} both name the game server; unset one of them.");
            // Neither is passed on, so Bind does not add a second message about the address.
            return (null, null);
        }

        return serverArg ? (serverText, null) : (null, content);
    }

    /// <summary>
    /// Checks the values that depend on each other or on the disk and fills in default directories.
    /// It adds messages to the problems list instead of throwing for them.
    /// </summary>
    private static DesktopOptions Bind(
        List<string> problems,
        Func<string, string?> environment,
        string? server,
        string? dataDir,
        string? package,
        bool headless,
        int? frames,
        string? screenshot,
        string? screenshotAt)
    {
        Uri? serverUrl = null;
        if (server is not null)
        {
            // The scheme test is needed because an address without one can still parse:
            // "localhost:8080" is read as an absolute address with the scheme "localhost", and is
            // refused here.
            if (Uri.TryCreate(server, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                serverUrl = uri;
            }
            else
            {
                problems.Add($"--server: '{server}' is not an http or https address.");
            }
        }

        // The folder name comes from the engine's default product name, while the help text of
        // --data-dir spells the path out; a change of that name needs the help changed too.
        var dataDirectory = dataDir ?? DataDirectories.DefaultDataDirectory(new EngineOptions().ProductName, environment);
        // Only a directory named by the user is checked here; the default package directory is
        // used without a test.
        if (package is not null && !Directory.Exists(package))
        {
            problems.Add($"--package: directory '{package}' does not exist.");
        }

        var shots = new List<ScreenshotRequest>();
        // No shots give an empty text and no items. Blank items, as from a trailing comma, are
        // dropped. A comma always ends an item, so it cannot be part of a file name.
        foreach (var item in (screenshotAt ?? string.Empty).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Split at the first colon only: the file may be a Windows path with a drive letter.
            var colon = item.IndexOf(':');
            // Index 0 or less means no frame or no colon, and a colon at the end means no file.
            // The frame may hold digits only, without sign or spaces: "30:a.png" gives 30 and
            // "a.png", while ":a.png", "30:", "+5:a.png" and "0:a.png" are refused.
            if (colon <= 0 || colon == item.Length - 1
                || !int.TryParse(item[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            {
                problems.Add($"--screenshot-at: '{item}' is not FRAME:FILE with a frame of 1 or more.");
                continue;
            }

            // The last frame itself is allowed: with --frames 5, frame 5 passes and frame 6 could
            // never be reached. Without a frame limit this test is skipped.
            if (frames is { } last && frame > last)
            {
                problems.Add($"--screenshot-at: frame {frame} comes after the last frame ({last}).");
                continue;
            }

            shots.Add(new ScreenshotRequest(frame, item[(colon + 1)..]));
        }

        // Nothing is drawn in a headless run, so there would be no view to write.
        if (headless && (screenshot is not null || shots.Count > 0))
        {
            problems.Add("--screenshot and --screenshot-at need the window; they cannot be used with --headless.");
        }

        // Relative directories are resolved against the current directory now, so a later change
        // of it does not move them. Shots are sorted by frame whatever order they were given in,
        // and those for the same frame keep their given order.
        return new DesktopOptions
        {
            ServerUrl = serverUrl,
            DataDirectory = Path.GetFullPath(dataDirectory),
            PackageDirectory = Path.GetFullPath(package ?? DataDirectories.DefaultPackageDirectory()),
            Headless = headless,
            Frames = frames,
            Screenshot = string.IsNullOrEmpty(screenshot) ? null : screenshot,
            ScreenshotsAt = shots.OrderBy(s => s.Frame).ToArray(),
        };
    }

    /// <summary>
    /// Returns the full path of the WAV file, or null when there is none to write.
    /// </summary>
    private static string? AudioOut(string? file, bool headless, List<string> problems)
    {
        // A blank name counts as not asked for, so it raises no problem in a window run either.
        if (string.IsNullOrWhiteSpace(file))
        {
            return null;
        }

        if (!headless)
        {
            problems.Add("--audio-out records what a headless run would play; use it with --headless (the window plays through the audio device).");
            return null;
        }

        return Path.GetFullPath(file);
    }

    /// <summary>
    /// Ignores case and surrounding spaces, so " Yes " means Agree. The first value says whether
    /// the text was understood; a false there marks a bad answer, which differs from no answer.
    /// </summary>
    private static (bool, ConsentAnswer?) ParseConsent(string text) => text.Trim().ToLowerInvariant() switch
    {
        "yes" or "agree" or "true" => (true, ConsentAnswer.Agree),
        "no" or "refuse" or "false" => (true, ConsentAnswer.Refuse),
        "ignore" or "none" => (true, ConsentAnswer.Ignore),
        _ => (false, null),
    };

    private static (bool, string?) ParseJsonObject(string text)
    {
        try
        {
            // The text itself is handed on, not a rewritten form. Valid JSON of another kind, such
            // as [1], 3 or null, is refused just like broken JSON.
            return JsonNode.Parse(text) is JsonObject ? (true, text) : (false, null);
        }
        catch (JsonException)
        {
            return (false, null);
        }
    }

    /// <summary>
    /// Uses the invariant culture, so "1.5" means the same on any machine and "1,5" is refused.
    /// Zero passes; negative numbers, NaN and infinity do not, as none of them is a usable wait.
    /// </summary>
    private static (bool, double?) ParseSeconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && double.IsFinite(seconds)
            ? (true, seconds)
            : (false, null);
}
