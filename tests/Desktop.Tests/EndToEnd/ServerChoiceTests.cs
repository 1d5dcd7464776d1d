
namespace Desktop.Tests.EndToEnd;

/// <summary>
/// Which game server a desktop run uses when both an outside one and the embedded one are named (the command
/// line wins over the environment; two of the same kind contradict each other), and a bad fault setting. The
/// embedded server comes with the development launcher only; the player alone refuses it.
/// </summary>
public sealed class ServerChoiceTests
{
    private const string Outside = "http://127.0.0.1:9";

    public static TheoryData<bool, string[], string[], int, string> Runs => new()
    {
        // development launcher or player, arguments, environment (NAME=VALUE), exit code, in the output
        { true, ["--server", Outside, "--embedded-server", "CONTENT"], [], 2, "--server and --embedded-server both name the game server" },
        { true, [], ["LAUNCHER_SERVER=" + Outside, "LAUNCHER_CONTENT=CONTENT"], 2, "LAUNCHER_SERVER and LAUNCHER_CONTENT both name the game server" },
        { true, ["--server", Outside], ["LAUNCHER_CONTENT=CONTENT"], 0, "Boot after 5 frames" },
        { true, ["--embedded-server", "CONTENT"], ["LAUNCHER_SERVER=" + Outside], 0, "Embedded game server at http://127.0.0.1:" },
        { true, ["--embedded-server", "CONTENT"], ["LAUNCHER_SERVER_FAULTS=delay:/res/*:50 drip:/x"], 2, "LAUNCHER_SERVER_FAULTS: \"drip:/x\" is not a fault" },
        { true, ["--embedded-server", "CONTENT/none"], [], 1, "does not exist; publish the game into it first" },
        { false, ["--embedded-server", "CONTENT"], [], 2, "this player has no game server of its own" },
        { false, ["--server", Outside], ["LAUNCHER_CONTENT=CONTENT"], 0, "Boot after 5 frames" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task The_command_line_wins_and_contradictions_stop_the_run(bool development, string[] args, string[] environment, int exitCode, string expected)
    {
        using var temp = new TempDirectory();
        var package = Path.Combine(temp.Path, "package");
        var content = Path.Combine(temp.Path, "content");
        Directory.CreateDirectory(package);
        Directory.CreateDirectory(content);

        // A launch scene with nothing in it: the run gets as far as choosing its server and opening the scene.
        File.WriteAllText(Path.Combine(package, "Launch.scene"), """{ "objects": [] }""");

        var start = ChildProcess.Dotnet(
            development ? BuiltTools.DevLauncher : BuiltTools.Player,
            new[] { "--headless", "--frames", "5", "--package", package, "--data-dir", Path.Combine(temp.Path, "data") }
                .Concat(args.Select(a => a.Replace("CONTENT", content, StringComparison.Ordinal))),
            environment.ToDictionary(p => p[..p.IndexOf('=')], p => p[(p.IndexOf('=') + 1)..].Replace("CONTENT", content, StringComparison.Ordinal)));

        var (exit, output) = await ChildProcess.RunAsync(start, "The desktop run", TimeSpan.FromMinutes(1));

        Assert.True(exit == exitCode, $"exit code {exit}:\n{output}");
        Assert.Contains(expected, output);
        Assert.Equal(expected.StartsWith("Embedded", StringComparison.Ordinal), output.Contains("Embedded game server", StringComparison.Ordinal));
        if (exitCode != 0)
        {
            // Problems the user can mend are one line each, without a stack trace.
            Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
    }
}
