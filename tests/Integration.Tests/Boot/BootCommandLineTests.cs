using System.Diagnostics;
using Desktop.Boot;
using Formats.Settings;

namespace Integration.Tests.Boot;

[Collection(GameLayerCollection.Name)]
public sealed class BootCommandLineTests : IClassFixture<PublishedPackage>
{
    private readonly PublishedPackage _package;

    public BootCommandLineTests(PublishedPackage package) => _package = package;

    public static TheoryData<string[], int, string[], string[]> Runs => new()
    {
        // args, exit code, in the output, not in the output
        { [], 0, ["ReportData:GameProgress LoadAllAsset End", "progress 60% (hidden); overlay \"FPS: 60\""], ["error:"] },
        { ["--consent", "no"], 0, ["******OnRefuseAndExist", "the application quit"], ["ReportData:"] },
        { ["--native-config={\"forbid_pai\":false}", "--native-config-delay", "0.5", "--game-log"], 0, ["onGetConfig {", "++++++++++++++++2222", "ReportData:GameProgress LoadAllAsset End"], [] },
        { ["--native-config", "[1]"], 2, ["--native-config: '[1]' is not a JSON object."], ["ReportData:"] },
        { ["--consent", "maybe"], 2, ["--consent: 'maybe' is not yes, no or ignore."], [] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task Headless_boot_from_the_command_line_prints_its_log(string[] args, int exitCode, string[] present, string[] absent)
    {
        var data = Directory.CreateTempSubdirectory("boot-cli-").FullName;
        try
        {
            var (code, output) = await RunDesktop(
                ["--headless", "--frames", "60", "--package", _package.PackageArea, "--data-dir", data, "--embedded-server", _package.ContentTree, .. args]);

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
    public async Task Help_lists_the_boot_options_after_the_desktop_ones()
    {
        var (code, output) = await RunDesktop(["--help"]);

        Assert.Equal(0, code);
        Assert.True(output.IndexOf("--headless", StringComparison.Ordinal) < output.IndexOf("Boot options:", StringComparison.Ordinal), output);
        Assert.Contains("--native-config-delay", output);
    }

    [Theory]
    [InlineData(new[] { "--consent=ignore", "--frames", "3" }, ConsentAnswer.Ignore, null, null, new[] { "--frames", "3" })]
    [InlineData(new[] { "--headless", "--native-config-delay=2.5", "--consent", "YES" }, ConsentAnswer.Agree, null, 2.5, new[] { "--headless" })]
    [InlineData(new[] { "--native-config", "{}", "--data-dir=/x=y" }, ConsentAnswer.Agree, "{}", null, new[] { "--data-dir=/x=y" })]
    public void Boot_options_are_taken_out_and_the_rest_is_left_in_order(string[] args, ConsentAnswer consent, string? config, double? delay, string[] rest)
    {
        var parsed = BootArguments.Parse(args);

        Assert.Empty(parsed.Problems);
        Assert.Equal((consent, config, delay), (parsed.Script.Consent, parsed.Script.NativeConfig, parsed.Script.NativeConfigDelaySeconds));
        Assert.Equal(rest, parsed.Remaining);
    }

    [Theory]
    [InlineData("--consent")]
    [InlineData("--native-config-delay", "-1")]
    [InlineData("--native-config-delay", "NaN")]
    [InlineData("--native-config", "not json")]
    public void Bad_boot_options_are_problems_naming_the_option(params string[] args)
    {
        var parsed = BootArguments.Parse(args);

        Assert.StartsWith(args[0] + ":", Assert.Single(parsed.Problems));
    }

    [Fact]
    public void A_server_given_on_the_command_line_replaces_both_server_addresses_and_keeps_the_rest()
    {
        var package = new PackageSettings(new Dictionary<string, string> { [SettingKeys.ServerReleaseUrl] = "http://old", [SettingKeys.ContentKey] = "k" });

        var settings = new BootScript { NativeConfigDelaySeconds = 0.25 }.Apply(package, new Uri("http://127.0.0.1:5000/"));

        Assert.Equal("http://127.0.0.1:5000", settings.Find(SettingKeys.ServerReleaseUrl));
        Assert.Equal("http://127.0.0.1:5000/qeto", settings.Find(SettingKeys.ServerTestUrl));
        Assert.Equal("0.25", settings.Find(Desktop.NativeSide.NativeSideKeys.NativeConfigDelaySeconds));
        Assert.Equal("k", settings.Find(SettingKeys.ContentKey));
    }

    private static async Task<(int Code, string Output)> RunDesktop(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment.Remove("LAUNCHER_SERVER");
        start.Environment.Remove("LAUNCHER_DATA_DIR");
        start.Environment.Remove("LAUNCHER_PACKAGE");
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The desktop run did not end within a minute.");
        }

        return (process.ExitCode, await stdout + await stderr);
    }
}
