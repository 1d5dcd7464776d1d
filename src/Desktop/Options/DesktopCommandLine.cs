/*
 * Turns the arguments and environment variables into one DesktopOptions and passes it to the
 * caller's run function. Run declares the options and lets System.CommandLine handle syntax and
 * help; its action then calls Bind, which merges in the variables and checks values and
 * combinations. Bind adds to a shared list of problems instead of stopping at the first, so the
 * user sees them together. The run function is called only when that list stays empty.
 */
using System.CommandLine;
using System.Globalization;
using Engine;

namespace Desktop.Options;

/// <summary>
/// The desktop run's options. The three locations, headless running, the number of frames and the screenshot
/// file can also come from environment variables; an option given on the command line wins over the variable.
/// </summary>
public static class DesktopCommandLine
{
    /// <summary>
    /// The help text, the problem messages and Program's failure messages are built from these
    /// constants, so changing one changes the lookup and the wording together.
    /// </summary>
    public const string ServerVariable = "LAUNCHER_SERVER";
    public const string DataDirectoryVariable = "LAUNCHER_DATA_DIR";
    public const string PackageVariable = "LAUNCHER_PACKAGE";
    public const string HeadlessVariable = "LAUNCHER_HEADLESS";
    public const string FramesVariable = "LAUNCHER_FRAMES";
    public const string ScreenshotVariable = "LAUNCHER_SCREENSHOT";

    /// <summary>Exit code for options that parse but make no sense together (System.CommandLine uses 1 for syntax).</summary>
    public const int UsageError = 2;

    /// <summary>Parses <paramref name="args"/>, prints help or errors, or calls <paramref name="run"/> and returns its exit code.</summary>
    public static int Run(
        string[] args,
        Func<DesktopOptions, int> run,
        Func<string, string?> environment,
        TextWriter? output = null,
        TextWriter? error = null)
    {
        var server = new Option<string?>("--server") { Description = $"Game server address (http or https). Environment: {ServerVariable}.", HelpName = "URL" };
        var dataDir = new Option<string?>("--data-dir") { Description = $"Writable data directory. Environment: {DataDirectoryVariable}. Default: $XDG_DATA_HOME/Tolvane or ~/.local/share/Tolvane.", HelpName = "DIR" };
        var package = new Option<string?>("--package") { Description = $"The package's asset directory. Environment: {PackageVariable}. Default: 'package' beside the executable.", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = $"Run without a window: nothing is drawn, game time advances a fixed step per frame. Environment: {HeadlessVariable}=1." };
        var frames = new Option<int?>("--frames") { Description = $"Quit after N frames. Environment: {FramesVariable}.", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = $"Write a PNG of the view after the last frame. Environment: {ScreenshotVariable}.", HelpName = "FILE" };
        var screenshotAt = new Option<string[]>("--screenshot-at")
        {
            Description = "Write PNGs of the view after given frames, e.g. 30:a.png,200:b.png (may be repeated).",
            HelpName = "FRAME:FILE[,...]",
            AllowMultipleArgumentsPerToken = false,
        };

        // A small scene instead of the boot, to see and test what the window draws; not for players.
        var demo = new Option<string?>("--demo") { Hidden = true, HelpName = "NAME" };
        // Unknown names are refused by the parser, so they end as syntax errors and never reach
        // the action below.
        demo.AcceptOnlyFromAmong(Window.Demo.WindowDemo.Names.ToArray());

        var root = new RootCommand("Tolvane: the game in a desktop window, run by the launcher.")
        {
            server, dataDir, package, headless, frames, screenshot, screenshotAt, demo,
        };

        // Shared by the action and the parser's configuration, so both kinds of error reach the
        // same writer.
        var errorWriter = error ?? Console.Error;
        // Only registered here; it runs inside Invoke at the end of the method, and not when
        // parsing failed or help was asked for.
        root.SetAction(result =>
        {
            var problems = new List<string>();
            // The result may be incomplete when problems were added, so it must not be used before
            // the count is checked. Demo has no variable and needs no merging, so it is set
            // outside Bind.
            var options = Bind(
                problems,
                environment,
                result.GetValue(server),
                result.GetValue(dataDir),
                result.GetValue(package),
                result.GetValue(headless),
                result.GetValue(frames),
                result.GetValue(screenshot),
                result.GetValue(screenshotAt) ?? Array.Empty<string>()) with { Demo = result.GetValue(demo) };
            if (problems.Count > 0)
            {
                foreach (var p in problems)
                {
                    errorWriter.WriteLine(p);
                }

                return UsageError;
            }

            return run(options);
        });

        return root.Parse(args).Invoke(new InvocationConfiguration
        {
            Output = output ?? Console.Out,
            Error = errorWriter,
        });
    }

    /// <summary>
    /// Merges each option with its variable and validates the outcome. It does not throw for a bad
    /// value but records it and carries on, leaving that value null or out of the list.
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
        string[] screenshotAt)
    {
        // Either source is enough to turn this on. The variable is trimmed and compared without
        // case, so " TRUE " counts, while "0" or "on" does not.
        headless = headless || environment(HeadlessVariable)?.Trim().ToLowerInvariant() is "1" or "true" or "yes";
        if (frames is null && FirstGiven(null, environment(FramesVariable)) is { } framesText)
        {
            // NumberStyles.None accepts digits only, so "+5", "-5" and " 60" are refused here. "0"
            // parses and is caught by the range check further down.
            if (int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out var fromEnvironment))
            {
                frames = fromEnvironment;
            }
            else
            {
                problems.Add($"{FramesVariable}: '{framesText}' is not a whole number of frames.");
            }
        }

        // Unlike the locations, an empty option is kept instead of falling back to the variable,
        // so that the length check below can report it.
        screenshot ??= FirstGiven(null, environment(ScreenshotVariable));
        server = FirstGiven(server, environment(ServerVariable));
        Uri? serverUrl = null;
        if (server is not null)
        {
            // The scheme must be checked as well: "localhost:8080" parses as an absolute address
            // whose scheme is "localhost".
            if (Uri.TryCreate(server, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                serverUrl = uri;
            }
            else
            {
                problems.Add($"--server: '{server}' is not an http or https address.");
            }
        }

        var dataDirectory = FirstGiven(dataDir, environment(DataDirectoryVariable))
            ?? DataDirectories.DefaultDataDirectory(new EngineOptions().ProductName, environment);

        var givenPackage = FirstGiven(package, environment(PackageVariable));
        // Only a directory somebody named is checked here. A missing default one passes, and
        // Program.Start looks for the launch scene before it boots.
        if (givenPackage is not null && !Directory.Exists(givenPackage))
        {
            problems.Add($"--package: directory '{givenPackage}' does not exist.");
        }

        if (frames is < 1)
        {
            problems.Add($"--frames: must be at least 1, not {frames}.");
        }

        var shots = new List<ScreenshotRequest>();
        // Repeated options and comma lists are flattened into one sequence, so a file name cannot
        // itself contain a comma.
        foreach (var item in screenshotAt.SelectMany(s => s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)))
        {
            // Split at the first colon only: the file may be a Windows path with a drive letter.
            var colon = item.IndexOf(':');
            // Position 0 or -1 means no frame number, as in ":a.png" or "a.png"; a colon in last
            // place means no file, as in "30:".
            if (colon <= 0 || colon == item.Length - 1
                || !int.TryParse(item[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            {
                problems.Add($"--screenshot-at: '{item}' is not FRAME:FILE with a frame of 1 or more.");
                continue;
            }

            // With --frames 100, a shot at 100 is accepted and one at 101 refused, since the run
            // would end before taking it. Without a frame limit any frame passes.
            if (frames is { } last && frame > last)
            {
                problems.Add($"--screenshot-at: frame {frame} comes after the last frame ({last}).");
                continue;
            }

            shots.Add(new ScreenshotRequest(frame, item[(colon + 1)..]));
        }

        if (screenshot is { Length: 0 })
        {
            problems.Add("--screenshot: needs a file name.");
        }

        // Tested after merging, so the conflict is also found when one side, or both, came from
        // the environment.
        if (headless && (screenshot is not null || shots.Count > 0))
        {
            problems.Add("--screenshot and --screenshot-at need the window; they cannot be used with --headless.");
        }

        // Relative paths are resolved against the current directory now, so a later change of
        // directory cannot move them. Shots are sorted by frame; the sort is stable, so two for
        // the same frame keep the order they were given in.
        return new DesktopOptions
        {
            ServerUrl = serverUrl,
            DataDirectory = Path.GetFullPath(dataDirectory),
            PackageDirectory = Path.GetFullPath(givenPackage ?? DataDirectories.DefaultPackageDirectory()),
            Headless = headless,
            Frames = frames,
            Screenshot = string.IsNullOrEmpty(screenshot) ? null : screenshot,
            ScreenshotsAt = shots.OrderBy(s => s.Frame).ToArray(),
        };
    }

    // An empty variable counts as unset, as shells make it easy to export one by accident.
    private static string? FirstGiven(string? option, string? variable) =>
        !string.IsNullOrWhiteSpace(option) ? option : !string.IsNullOrWhiteSpace(variable) ? variable : null;
}
