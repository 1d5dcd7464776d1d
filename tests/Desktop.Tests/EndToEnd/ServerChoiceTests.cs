using System.Diagnostics;
using Desktop.Tests.Window;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// Which game server a desktop run uses when both an outside one and the embedded one are named (the command
/// line wins over the environment; two of the same kind contradict each other), and a bad fault setting.
/// </summary>
public sealed class ServerChoiceTests
{
    private const string Outside = "http://127.0.0.1:9";

    public static TheoryData<string[], string[], int, string> Runs => new()
    {
        // arguments, environment (NAME=VALUE), exit code, in the output
        { ["--server", Outside, "--embedded-server", "CONTENT"], [], 2, "--server and --embedded-server both name the game server" },
        { [], ["LAUNCHER_SERVER=" + Outside, "LAUNCHER_CONTENT=CONTENT"], 2, "LAUNCHER_SERVER and LAUNCHER_CONTENT both name the game server" },
        { ["--server", Outside], ["LAUNCHER_CONTENT=CONTENT"], 0, "Boot after 5 frames" },
        { ["--embedded-server", "CONTENT"], ["LAUNCHER_SERVER=" + Outside], 0, "Embedded game server at http://127.0.0.1:" },
        { ["--embedded-server", "CONTENT"], ["LAUNCHER_SERVER_FAULTS=delay:/res/*:50 slow:/x"], 2, "LAUNCHER_SERVER_FAULTS: \"slow:/x\" is not a fault" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task The_command_line_wins_and_contradictions_stop_the_run(string[] args, string[] environment, int exitCode, string expected)
    {
        using var temp = new TempDirectory();
        var package = Path.Combine(temp.Path, "package");
        var content = Path.Combine(temp.Path, "content");
        Directory.CreateDirectory(package);
        Directory.CreateDirectory(content);

        // A launch scene with nothing in it: the run gets as far as choosing its server and opening the scene.
        File.WriteAllText(Path.Combine(package, "Launch.scene"), """{ "objects": [] }""");

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { XvfbRun.DesktopDll, "--headless", "--frames", "5", "--package", package, "--data-dir", Path.Combine(temp.Path, "data") }
            .Concat(args.Select(a => a == "CONTENT" ? content : a)))
        {
            start.ArgumentList.Add(a);
        }

        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("LAUNCHER_", StringComparison.Ordinal)).ToArray())
        {
            start.Environment.Remove(name);
        }

        foreach (var pair in environment)
        {
            var eq = pair.IndexOf('=');
            start.Environment[pair[..eq]] = pair[(eq + 1)..].Replace("CONTENT", content, StringComparison.Ordinal);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(timeout.Token);
        var output = await stdout + await stderr;

        Assert.True(process.ExitCode == exitCode, $"exit code {process.ExitCode}:\n{output}");
        Assert.Contains(expected, output);
        Assert.Equal(expected.StartsWith("Embedded", StringComparison.Ordinal), output.Contains("Embedded game server", StringComparison.Ordinal));
    }
}
