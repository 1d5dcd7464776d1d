/*
 * Checks how DesktopCommandLine.Run turns arguments and environment variables into DesktopOptions,
 * and how it refuses bad ones. Run is handed the arguments, a callback that stands for the
 * program, a variable lookup and two writers, so the variables come from Env and not from the real
 * process. Tests of accepted input go through Parse, which catches the options passed to the
 * callback. Tests of refusals and help call Run directly and check the exit code, the text, and in
 * some cases that the callback never ran.
 */
using Desktop.Boot;
using Desktop.Options;

namespace Desktop.Tests.Window;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one has its own
    /// directory, which Dispose then cleans up.
    /// </summary>
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Environment_supplies_the_locations_and_options_override_it()
    {
        // The package directories are really created because a --package path that does not exist
        // is refused.
        var package = Directory.CreateDirectory(Path.Combine(_dir.Path, "pkg")).FullName;
        var other = Directory.CreateDirectory(Path.Combine(_dir.Path, "pkg2")).FullName;
        var env = Env(("LAUNCHER_SERVER", "http://127.0.0.1:5000/"), ("LAUNCHER_DATA_DIR", "/srv/data"), ("LAUNCHER_PACKAGE", package));

        var fromEnv = Parse(env);
        Assert.Equal(new Uri("http://127.0.0.1:5000/"), fromEnv.ServerUrl);
        Assert.Equal("/srv/data", fromEnv.DataDirectory);
        Assert.Equal(package, fromEnv.PackageDirectory);

        // The same environment is passed again, so each option has a variable to beat.
        var fromArgs = Parse(env, "--server", "https://game.example/", "--data-dir", "/other", "--package", other);
        Assert.Equal(new Uri("https://game.example/"), fromArgs.ServerUrl);
        Assert.Equal("/other", fromArgs.DataDirectory);
        Assert.Equal(other, fromArgs.PackageDirectory);
    }

    [Fact]
    public void Environment_supplies_headless_frames_and_the_screenshot_and_options_override_it()
    {
        var headless = Parse(Env(("LAUNCHER_HEADLESS", "1"), ("LAUNCHER_FRAMES", "90")));
        Assert.Equal((true, 90), (headless.Headless, headless.Frames));

        // LAUNCHER_HEADLESS is left out on purpose: screenshots need the window, and the two
        // together are refused.
        var windowed = Parse(Env(("LAUNCHER_FRAMES", "90"), ("LAUNCHER_SCREENSHOT", "env.png")), "--frames", "30", "--screenshot", "arg.png");
        Assert.Equal((false, 30, "arg.png"), (windowed.Headless, windowed.Frames, windowed.Screenshot));
        Assert.Equal("env.png", Parse(Env(("LAUNCHER_SCREENSHOT", "env.png"))).Screenshot);
    }

    [Fact]
    public void Audio_out_is_a_full_path_from_the_option_or_the_variable_and_none_without_either()
    {
        // A relative name is resolved against the current directory. Every call here passes
        // --headless, since asking for audio output without it is an error.
        Assert.Equal(Path.GetFullPath("env.wav"), Parse(Env(("LAUNCHER_AUDIO_OUT", "env.wav")), "--headless").AudioOut);
        Assert.Equal("/tmp/arg.wav", Parse(Env(("LAUNCHER_AUDIO_OUT", "env.wav")), "--headless", "--audio-out", "/tmp/arg.wav").AudioOut);
        Assert.Null(Parse(Env(), "--headless").AudioOut);
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME is used as it stands; a relative or empty one is ignored in favour
    /// of .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/Tolvane")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.local/share/Tolvane")]
    [InlineData("", "/home/u", "/home/u/.local/share/Tolvane")]
    public void Data_directory_defaults_to_the_xdg_data_home(string xdg, string home, string expected)
    {
        var options = Parse(Env(("XDG_DATA_HOME", xdg), ("HOME", home)));

        Assert.Equal(expected, options.DataDirectory);
        Assert.Null(options.ServerUrl);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "package"), options.PackageDirectory);
    }

    [Fact]
    public void Screenshot_lists_are_read_in_frame_order_from_commas_and_repeats()
    {
        // The frame ends at the first colon, so 7:C:\shots\x.png is frame 7 and a file name that
        // has a colon of its own. The frames are given as 200, 30, 7 and must come out as 7, 30,
        // 200. The plain --screenshot stays out of the list.
        var options = Parse(Env(), "--frames", "300", "--screenshot-at", "200:b.png,30:a.png", "--screenshot-at", @"7:C:\shots\x.png", "--screenshot", "end.png");

        Assert.Equal(
            new[] { new ScreenshotRequest(7, @"C:\shots\x.png"), new ScreenshotRequest(30, "a.png"), new ScreenshotRequest(200, "b.png") },
            options.ScreenshotsAt);
        Assert.Equal("end.png", options.Screenshot);
        Assert.Equal(300, options.Frames);
    }

    /// <summary>
    /// Frames count from 1, so 0 is refused both as a length and as a screenshot frame, and a
    /// screenshot at 300 is refused when the run ends at 200. The arguments are split at single
    /// spaces, so no value in a row may contain one.
    /// </summary>
    [Theory]
    [InlineData("--server ftp://host/", "not an http or https address")]
    [InlineData("--server not-a-url", "not an http or https address")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--screenshot-at 30", "is not FRAME:FILE")]
    [InlineData("--screenshot-at 0:a.png", "is not FRAME:FILE")]
    [InlineData("--screenshot-at x:a.png", "is not FRAME:FILE")]
    [InlineData("--frames 200 --screenshot-at 300:a.png", "comes after the last frame")]
    [InlineData("--headless --screenshot a.png", "need the window")]
    [InlineData("--headless --screenshot-at 5:a.png", "need the window")]
    [InlineData("--package /no/such/package/dir", "does not exist")]
    [InlineData("--audio-out a.wav", "use it with --headless")]
    public void Contradictory_or_bad_options_are_refused_before_anything_runs(string args, string message)
    {
        var error = new StringWriter();
        var ran = false;

        // The callback would return 0 and set the flag, so a usage error with the flag still false
        // shows that the refusal came first.
        var exit = DesktopCommandLine.Run(args.Split(' '), _ => { ran = true; return 0; }, Env(), new StringWriter(), error);

        Assert.Equal(DesktopCommandLine.UsageError, exit);
        Assert.False(ran);
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void Boot_options_come_from_the_environment_too_and_the_command_line_wins()
    {
        var env = Env(
            ("LAUNCHER_CONSENT", "no"), ("LAUNCHER_NATIVE_CONFIG", "{\"forbid_pai\":false}"), ("LAUNCHER_NATIVE_CONFIG_DELAY", "2.5"),
            ("LAUNCHER_GAME_LOG", "1"), ("LAUNCHER_CONTENT", "/srv/content"), ("LAUNCHER_SERVER_FAULTS", "delay:/res/*:100 status:/x:500"));

        var fromEnv = Parse(env).Script;
        // The value "no" becomes Refuse, and ConsentScripted records that an answer was given at
        // all.
        Assert.Equal((ConsentAnswer.Refuse, true, "{\"forbid_pai\":false}", 2.5, true), (fromEnv.Consent, fromEnv.ConsentScripted, fromEnv.NativeConfig, fromEnv.NativeConfigDelaySeconds, fromEnv.GameLog));
        Assert.Equal("/srv/content", fromEnv.EmbeddedContent);
        // One variable carries several faults, separated by spaces.
        Assert.Equal(new[] { "delay:/res/*:100", "status:/x:500" }, fromEnv.ServerFaults);

        // Covers both ways to write an option, with an equals sign and with the value as the next
        // argument. The delay of 0 must replace the 2.5 and not be taken for a missing value.
        var fromArgs = Parse(env, "--consent=ignore", "--native-config-delay", "0", "--embedded-server", "/other").Script;
        Assert.Equal((ConsentAnswer.Ignore, 0.0, "/other"), (fromArgs.Consent, fromArgs.NativeConfigDelaySeconds, fromArgs.EmbeddedContent));

        var unscripted = Parse(Env()).Script;
        // The answer defaults to Agree, so only ConsentScripted = false tells this apart from an
        // explicit yes.
        Assert.Equal((ConsentAnswer.Agree, false, null, false), (unscripted.Consent, unscripted.ConsentScripted, unscripted.EmbeddedContent, unscripted.GameLog));

        // The game's own switch: off by default, on from the variable or the command line, the command line first.
        Assert.False(Parse(Env()).Autoplay);
        Assert.True(Parse(Env(("LAUNCHER_AUTOPLAY", "yes"))).Autoplay);
        // The bare option turns autoplay on even though the variable says 0.
        Assert.True(Parse(Env(("LAUNCHER_AUTOPLAY", "0")), "--autoplay").Autoplay);
    }

    /// <summary>
    /// The message must name the place the bad value came from: the same 'abc' is reported under
    /// --frames or under LAUNCHER_FRAMES, depending on which one supplied it.
    /// </summary>
    [Theory]
    [InlineData("--server http://127.0.0.1:1/ --embedded-server /c", "", "--server and --embedded-server both name the game server")]
    [InlineData("", "LAUNCHER_SERVER=http://127.0.0.1:1/ LAUNCHER_CONTENT=/c", "LAUNCHER_SERVER and LAUNCHER_CONTENT both name the game server")]
    [InlineData("--frames abc", "", "--frames: 'abc' is not a whole number of frames")]
    [InlineData("", "LAUNCHER_FRAMES=abc", "LAUNCHER_FRAMES: 'abc' is not a whole number of frames")]
    [InlineData("", "LAUNCHER_CONSENT=maybe", "LAUNCHER_CONSENT: 'maybe' is not yes, no or ignore.")]
    [InlineData("", "LAUNCHER_HEADLESS=perhaps", "LAUNCHER_HEADLESS: 'perhaps' is not 1 or 0.")]
    [InlineData("", "LAUNCHER_AUTOPLAY=sometimes", "LAUNCHER_AUTOPLAY: 'sometimes' is not 1 or 0.")]
    [InlineData("--native-config-delay NaN", "", "--native-config-delay: 'NaN' is not a number of seconds")]
    [InlineData("--native-config [1]", "", "--native-config: '[1]' is not a JSON object.")]
    [InlineData("--bogus", "", "--bogus")]
    public void Bad_values_and_contradictions_name_the_option_or_variable_in_one_line(string args, string environment, string message)
    {
        var error = new StringWriter();
        // Reads pairs such as LAUNCHER_FRAMES=abc and cuts each at its first equals sign. Empty
        // entries have to be removed, because an empty string would otherwise give one entry
        // without an equals sign and the slicing would throw.
        var env = Env(environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => (p[..p.IndexOf('=')], p[(p.IndexOf('=') + 1)..])).ToArray());

        var exit = DesktopCommandLine.Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), _ => 0, env, new StringWriter(), error);

        Assert.Equal(DesktopCommandLine.UsageError, exit);
        // Assert.Single returns the only line, so a second line of error text, such as a usage
        // listing, would fail the test.
        Assert.Contains(message, Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Help_lists_every_option_and_runs_nothing()
    {
        var output = new StringWriter();
        var ran = false;

        var exit = DesktopCommandLine.Run(new[] { "--help" }, _ => { ran = true; return 0; }, Env(), output, new StringWriter());

        Assert.Equal(0, exit);
        Assert.False(ran);
        // Help goes to the output writer, not the error writer, and has to name environment
        // variables as well as options.
        foreach (var option in new[] { "--server", "--data-dir", "--package", "--headless", "--frames", "--screenshot", "--screenshot-at", "--consent", "--native-config-delay", "--embedded-server", "--autoplay", "LAUNCHER_AUTOPLAY", "LAUNCHER_SERVER", "LAUNCHER_DATA_DIR", "LAUNCHER_PACKAGE", "LAUNCHER_CONTENT", "LAUNCHER_SERVER_FAULTS" })
        {
            Assert.Contains(option, output.ToString());
        }
    }

    /// <summary>
    /// Builds a lookup that returns null for a name not listed, as for an unset variable. HOME is
    /// added unless the test sets its own, so the default data directory has a base. Naming a
    /// variable twice throws in ToDictionary.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] values)
    {
        var map = values.ToDictionary(v => v.Name, v => v.Value);
        map.TryAdd("HOME", "/home/test");
        return name => map.GetValueOrDefault(name);
    }

    /// <summary>
    /// For input that should be accepted: a refusal fails the test with the error text as its
    /// message. It does not suit --help, which also exits with 0 but never calls the callback, so
    /// the result would be null.
    /// </summary>
    private static DesktopOptions Parse(Func<string, string?> env, params string[] args)
    {
        DesktopOptions? parsed = null;
        var error = new StringWriter();
        var exit = DesktopCommandLine.Run(args, o => { parsed = o; return 0; }, env, new StringWriter(), error);
        Assert.True(exit == 0, error.ToString());
        return parsed!;
    }
}
