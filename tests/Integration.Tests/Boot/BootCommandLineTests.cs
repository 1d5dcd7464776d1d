/*
 * Checks the desktop boot's command line at two levels. RunDesktop starts the development launcher
 * as a child process and the tests look at its exit code and printed log, while Parse runs the
 * option reader in this process and hands back the options or the error text. One more test
 * applies a boot script directly to package settings. The published package comes from a shared
 * fixture and is only passed on by path; each full boot gets a data folder of its own.
 */
using Desktop.Boot;
using Formats.Settings;
using Desktop.Options;

namespace Integration.Tests.Boot;

[Collection(GameLayerCollection.Name)]
public sealed class BootCommandLineTests : IClassFixture<PublishedPackage>
{
    private readonly PublishedPackage _package;

    public BootCommandLineTests(PublishedPackage package) => _package = package;

    /// <summary>
    /// Exit code 0 covers a finished boot and also a refused consent, which quits before any
    /// report. Code 2 means an option was rejected, with a message that names it and quotes the bad
    /// value.
    /// </summary>
    public static TheoryData<string[], int, string[], string[]> Runs => new()
    {
        // args, exit code, in the output, not in the output
        { [], 0, ["ReportData:GameProgress LoadAllAsset End", "progress 60% (hidden); overlay \"FPS: 60\""], ["error:"] },
        { ["--consent", "no"], 0, ["******OnRefuseAndExist", "the application quit"], ["ReportData:"] },
        // Half a second of game time goes to waiting for the configuration: more frames leave the download room on a busy machine.
        { ["--native-config={\"forbid_pai\":false}", "--native-config-delay", "0.5", "--game-log", "--frames", "180"], 0, ["onGetConfig {", "++++++++++++++++2222", "ReportData:GameProgress LoadAllAsset End"], [] },
        { ["--native-config", "[1]"], 2, ["--native-config: '[1]' is not a JSON object."], ["ReportData:"] },
        { ["--consent", "maybe"], 2, ["--consent: 'maybe' is not yes, no or ignore."], [] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task Headless_boot_from_the_command_line_prints_its_log(string[] args, int exitCode, string[] present, string[] absent)
    {
        // A fresh folder for each run, so a consent or an update stored by one case cannot change
        // the next.
        var data = Directory.CreateTempSubdirectory("boot-cli-").FullName;
        try
        {
            // Sixty frames are the default only when the case names no count of its own. The
            // case's arguments come last, after the common ones.
            var (code, output) = await RunDesktop(
                ["--headless", .. args.Contains("--frames") ? Array.Empty<string>() : ["--frames", "60"], "--package", _package.PackageArea, "--data-dir", data, "--embedded-server", _package.ContentTree, .. args]);

            // The output goes into the failure message, because the child's log is otherwise lost.
            Assert.True(code == exitCode, $"exit code {code}:\n{output}");
            Assert.All(present, p => Assert.Contains(p, output));
            Assert.All(absent, a => Assert.DoesNotContain(a, output));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Help_is_one_text_with_the_desktop_and_the_boot_options()
    {
        var (code, output) = await RunDesktop(["--help"]);

        Assert.Equal(0, code);
        Assert.All(["--headless", "--native-config-delay", "--embedded-server", "LAUNCHER_CONTENT", "LAUNCHER_SERVER_FAULTS"], o => Assert.Contains(o, output));
        // The desktop and boot options share one help text; a second line for --headless would
        // mean that two texts were printed one after the other.
        Assert.Single(output.Split('\n'), l => l.TrimStart().StartsWith("--headless", StringComparison.Ordinal));
    }

    /// <summary>
    /// Values may follow a space or an equals sign, and consent ignores case. Without --consent the
    /// player agrees. The value /x=y has a second equals sign, which must not upset the reading.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--consent=ignore", "--frames", "3" }, ConsentAnswer.Ignore, null, null)]
    [InlineData(new[] { "--headless", "--native-config-delay=2.5", "--consent", "YES" }, ConsentAnswer.Agree, null, 2.5)]
    [InlineData(new[] { "--native-config", "{}", "--data-dir=/x=y" }, ConsentAnswer.Agree, "{}", null)]
    public void Boot_options_are_read_with_the_others_in_either_form(string[] args, ConsentAnswer consent, string? config, double? delay)
    {
        var parsed = Parse(args, out var error);

        Assert.True(parsed is not null, error);
        Assert.Equal((consent, config, delay), (parsed.Script.Consent, parsed.Script.NativeConfig, parsed.Script.NativeConfigDelaySeconds));
    }

    /// <summary>
    /// Covers a missing value, a negative delay, a delay that parses as a number but is not one,
    /// and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("--consent")]
    [InlineData("--native-config-delay", "-1")]
    [InlineData("--native-config-delay", "NaN")]
    [InlineData("--native-config", "not json")]
    public void Bad_boot_options_are_one_line_naming_the_option(params string[] args)
    {
        Assert.Null(Parse(args, out var error));

        // Blank lines are dropped before counting, so the line break at the end of the message
        // does not matter.
        Assert.Contains(args[0], Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void A_server_given_on_the_command_line_replaces_both_server_addresses_and_keeps_the_rest()
    {
        // The test address is absent from the package, so the result shows that it is added as
        // well as replaced.
        var package = new PackageSettings(new Dictionary<string, string> { [SettingKeys.ServerReleaseUrl] = "http://old", [SettingKeys.ContentKey] = "k" });

        var settings = new BootScript { NativeConfigDelaySeconds = 0.25 }.Apply(package, new Uri("http://127.0.0.1:5000/"));

        // The closing slash of the given address is cut off, so paths can be joined to it without
        // doubling the slash.
        Assert.Equal("http://127.0.0.1:5000", settings.Find(SettingKeys.ServerReleaseUrl));
        Assert.Equal("http://127.0.0.1:5000/qeto", settings.Find(SettingKeys.ServerTestUrl));
        Assert.Equal("0.25", settings.Find(Desktop.NativeSide.NativeSideKeys.NativeConfigDelaySeconds));
        Assert.Equal("k", settings.Find(SettingKeys.ContentKey));
    }

    /// <summary>
    /// Captures the options in the run callback, which returns 0 without starting anything. A
    /// non-zero exit gives null, and the reason is then in the error text.
    /// </summary>
    private static DesktopOptions? Parse(string[] args, out string error)
    {
        DesktopOptions? parsed = null;
        var errors = new StringWriter();
        var exit = DesktopCommandLine.Run(args, o => { parsed = o; return 0; }, _ => null, new StringWriter(), errors);
        error = errors.ToString();
        return exit == 0 ? parsed : null;
    }

    // The development launcher: the player with the embedded game server.
    private static async Task<(int Code, string Output)> RunDesktop(string[] args)
    {
        return await ChildProcess.RunAsync(ChildProcess.Dotnet(BuiltTools.DevLauncher, args), "The desktop run", TimeSpan.FromMinutes(1));
    }
}
