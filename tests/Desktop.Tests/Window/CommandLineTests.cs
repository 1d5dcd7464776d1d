using Desktop.Options;

namespace Desktop.Tests.Window;

public sealed class CommandLineTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Environment_supplies_the_locations_and_options_override_it()
    {
        var package = Directory.CreateDirectory(Path.Combine(_dir.Path, "pkg")).FullName;
        var other = Directory.CreateDirectory(Path.Combine(_dir.Path, "pkg2")).FullName;
        var env = Env(("LAUNCHER_SERVER", "http://127.0.0.1:5000/"), ("LAUNCHER_DATA_DIR", "/srv/data"), ("LAUNCHER_PACKAGE", package));

        var fromEnv = Parse(env);
        Assert.Equal(new Uri("http://127.0.0.1:5000/"), fromEnv.ServerUrl);
        Assert.Equal("/srv/data", fromEnv.DataDirectory);
        Assert.Equal(package, fromEnv.PackageDirectory);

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

        var windowed = Parse(Env(("LAUNCHER_FRAMES", "90"), ("LAUNCHER_SCREENSHOT", "env.png")), "--frames", "30", "--screenshot", "arg.png");
        Assert.Equal((false, 30, "arg.png"), (windowed.Headless, windowed.Frames, windowed.Screenshot));
        Assert.Equal("env.png", Parse(Env(("LAUNCHER_SCREENSHOT", "env.png"))).Screenshot);
    }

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
        var options = Parse(Env(), "--frames", "300", "--screenshot-at", "200:b.png,30:a.png", "--screenshot-at", @"7:C:\shots\x.png", "--screenshot", "end.png");

        Assert.Equal(
            new[] { new ScreenshotRequest(7, @"C:\shots\x.png"), new ScreenshotRequest(30, "a.png"), new ScreenshotRequest(200, "b.png") },
            options.ScreenshotsAt);
        Assert.Equal("end.png", options.Screenshot);
        Assert.Equal(300, options.Frames);
    }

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
    public void Contradictory_or_bad_options_are_refused_before_anything_runs(string args, string message)
    {
        var error = new StringWriter();
        var ran = false;

        var exit = DesktopCommandLine.Run(args.Split(' '), _ => { ran = true; return 0; }, Env(), new StringWriter(), error);

        Assert.Equal(DesktopCommandLine.UsageError, exit);
        Assert.False(ran);
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void Help_lists_every_option_and_runs_nothing()
    {
        var output = new StringWriter();
        var ran = false;

        var exit = DesktopCommandLine.Run(new[] { "--help" }, _ => { ran = true; return 0; }, Env(), output, new StringWriter());

        Assert.Equal(0, exit);
        Assert.False(ran);
        foreach (var option in new[] { "--server", "--data-dir", "--package", "--headless", "--frames", "--screenshot", "--screenshot-at", "LAUNCHER_SERVER", "LAUNCHER_DATA_DIR", "LAUNCHER_PACKAGE" })
        {
            Assert.Contains(option, output.ToString());
        }
    }

    private static Func<string, string?> Env(params (string Name, string Value)[] values)
    {
        var map = values.ToDictionary(v => v.Name, v => v.Value);
        map.TryAdd("HOME", "/home/test");
        return name => map.GetValueOrDefault(name);
    }

    private static DesktopOptions Parse(Func<string, string?> env, params string[] args)
    {
        DesktopOptions? parsed = null;
        var error = new StringWriter();
        var exit = DesktopCommandLine.Run(args, o => { parsed = o; return 0; }, env, new StringWriter(), error);
        Assert.True(exit == 0, error.ToString());
        return parsed!;
    }
}
