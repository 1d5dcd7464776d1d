
namespace Desktop.Tests.EndToEnd;

/// <summary>What the player prints and returns when it cannot run as asked: one line saying what to do, no stack trace.</summary>
public sealed class ExpectedFailureTests
{
    public static TheoryData<string[], string, int, string> Runs => new()
    {
        // arguments (NAME=VALUE sets an environment variable instead), package settings.json (none when empty), exit code, in the line
        { ["--headless", "--frames", "abc"], "", 2, "--frames: 'abc' is not a whole number of frames" },
        { ["--headless", "--frames", "5", "--consent", "maybe"], "", 2, "--consent: 'maybe' is not yes, no or ignore." },
        { ["--headless", "--frames", "5"], "{ \"contentKey\": ", 1, "Mend the file, or install the package again." },
        { ["--frames", "5"], "", 1, "run with --headless, or under a virtual display with xvfb-run" },
        { ["--frames", "5", "DISPLAY=:FREE"], "", 1, "The display \":FREE\" cannot be opened (no X server there" },
        { ["--headless", "--frames", "5", "--data-dir", "FILE/data"], "", 1, "cannot be written" },

        // A valid settings file with one bad value: the key and what is wrong, never the secret itself.
        { Boot, """{ "contentKey": "SECRET" }""", 1, "\"contentKey\" in PACKAGE must be 16 ASCII letters or digits" },
        { Boot, """{ "signingWord": "SECRETS" }""", 1, "\"signingWord\" in PACKAGE must be six lowercase ASCII letters" },
        { Boot, """{ "codeSigningPublicKey": "SECRET" }""", 1, "\"codeSigningPublicKey\" in PACKAGE cannot be used" },
        { Boot, """{ "codeSigningPublicKey": "SECRET==" }""", 1, "the code-signing public key is not an Ed25519 key" },
        { Boot, """{ "nativeCipherKey": "SECRET==" }""", 1, "\"nativeCipherKey\" in PACKAGE cannot be used: it must be Base64 text of 32 bytes" },
        { Boot, """{ "nativeTokenSecret": "SECRET!" }""", 1, "\"nativeTokenSecret\" in PACKAGE must be Base64 text" },
        { Boot, """{ "webhookUrl": "SECRET" }""", 1, "\"webhookUrl\" in PACKAGE must be an http or https address" },
        { Boot, """{ "serverReleaseUrl": "ftp://game.example" }""", 1, "\"serverReleaseUrl\" in PACKAGE must be an http or https address" },
        { Boot, """{ "nativeConfigDelaySeconds": "soon" }""", 1, "\"nativeConfigDelaySeconds\" in PACKAGE must be a number of seconds, not \"soon\"" },
        { Boot, """{ "rewardVideoSeconds": -1 }""", 1, "\"rewardVideoSeconds\" in PACKAGE must be a number of seconds, not \"-1\"" },
        { Boot, """{ "versionCode": "1.2" }""", 1, "\"versionCode\" in PACKAGE must be a whole number, not \"1.2\"" },
        { Boot, """{ "rewardVideoAvailable": "maybe" }""", 1, "\"rewardVideoAvailable\" in PACKAGE must be true or false" },
        { Boot, """{ "nativeConfig": "{forbid_pai: yes" }""", 1, "\"nativeConfig\" in PACKAGE must be a JSON object" },
    };

    private static string[] Boot => ["--headless", "--frames", "5"];

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task A_problem_the_user_can_mend_is_one_line_and_the_documented_exit_code(string[] args, string settings, int exitCode, string expected)
    {
        using var temp = new TempDirectory();
        var package = Directory.CreateDirectory(Path.Combine(temp.Path, "package")).FullName;
        File.WriteAllText(Path.Combine(package, "Launch.scene"), """{ "objects": [] }""");
        if (settings.Length > 0)
        {
            File.WriteAllText(Path.Combine(package, "settings.json"), settings);
        }

        // A data directory below a file can never be made.
        var file = Path.Combine(temp.Path, "a-file");
        File.WriteAllText(file, string.Empty);
        string[] data = args.Contains("--data-dir") ? [] : ["--data-dir", Path.Combine(temp.Path, "data")];
        var display = ":" + FreeDisplayNumber();
        args = args.Select(a => a.Replace("FILE", file, StringComparison.Ordinal).Replace(":FREE", display, StringComparison.Ordinal)).ToArray();
        expected = expected.Replace(":FREE", display, StringComparison.Ordinal);
        var start = ChildProcess.Dotnet(BuiltTools.Player, ["--package", package, .. data, .. args.Where(a => !a.Contains('='))]);

        // No display for the window to open on, unless the case names one (where no X server runs).
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var variable in args.Where(a => a.Contains('=')).Select(a => a.Split('=', 2)))
        {
            start.Environment[variable[0]] = variable[1];
        }

        var (exit, output) = await ChildProcess.RunAsync(start, "The player", TimeSpan.FromMinutes(1));

        Assert.True(exit == exitCode, $"exit code {exit}:\n{output}");
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(expected.Replace("PACKAGE", Path.Combine(package, "settings.json"), StringComparison.Ordinal), line);
        Assert.DoesNotContain("SECRET", line);
    }

    // A display number no X server (or other test's virtual display) has taken on this machine.
    private static int FreeDisplayNumber()
    {
        var n = 4000 + Random.Shared.Next(1000);
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
        {
            n++;
        }

        return n;
    }
}
