using System.Net;
using System.Net.Sockets;

namespace Integration.Tests.Boot;

/// <summary>
/// The server and the Publisher run as a person runs them: a problem the user can mend is one line saying what
/// to do, no stack trace; usage errors exit with 2, failures with 1.
/// </summary>
public sealed class ToolFailureTests : IDisposable
{
    private const string Secrets = "--signing-word abcdef --native-token-secret c2VjcmV0 --native-cipher-key AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=";

    private readonly string _dir = Directory.CreateTempSubdirectory("tool-failures-").FullName;

    public ToolFailureTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "content"));
        Directory.CreateDirectory(Path.Combine(_dir, "broken"));
        File.WriteAllText(Path.Combine(_dir, "broken", "settings.json"), "{ \"signingWord\": ");
        File.WriteAllText(Path.Combine(_dir, "a-file"), string.Empty);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("--bogus", 2, "Unrecognized command or argument '--bogus'")]
    [InlineData("--content content --reply weird", 2, "--reply: 'weird' is not plain, enciphered or bare.")]
    [InlineData("--content content --fault slow:/x", 2, "--fault: \"slow:/x\" is not a fault")]
    [InlineData("--signing-word abcdef", 2, "--content (or LAUNCHER_CONTENT) is required")]
    [InlineData("--content content --settings broken", 1, "broken/settings.json is not valid JSON")]
    [InlineData("--content content --data-dir a-file/data " + Secrets, 1, "Give a writable data directory with --data-dir")]
    [InlineData("--content content --urls http://127.0.0.1:BUSY " + Secrets, 1, "the port is in use by another program. Stop it, or choose another address with --urls")]
    public async Task The_server_says_in_one_line_what_to_mend(string args, int exitCode, string expected)
    {
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var start = ChildProcess.Dotnet(BuiltTools.Server, args.Replace("BUSY", port, StringComparison.Ordinal).Split(' '));
        start.WorkingDirectory = _dir;

        var (exit, output) = await ChildProcess.RunAsync(start, "The server", TimeSpan.FromMinutes(1));

        Assert.True(exit == exitCode, $"exit code {exit}:\n{output}");
        Assert.Contains(expected, Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
    }

    [Theory]
    [InlineData("", 2, "Required command was not provided.")]
    [InlineData("build --version 1.0", 2, "Option '--out' is required.")]
    [InlineData("publish --from nowhere --to somewhere --bogus", 2, "Unrecognized command or argument '--bogus'")]
    public async Task The_publisher_refuses_bad_usage_with_exit_code_2(string args, int exitCode, string expected)
    {
        var start = ChildProcess.Dotnet(BuiltTools.Publisher, args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        start.WorkingDirectory = _dir;

        var (exit, output) = await ChildProcess.RunAsync(start, "The Publisher", TimeSpan.FromMinutes(1));

        Assert.True(exit == exitCode, $"exit code {exit}:\n{output}");
        Assert.Contains(expected, output);
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public async Task The_server_reads_a_value_from_its_variable_and_the_command_line_wins()
    {
        // The content tree named by the variable does not exist; the one on the command line does not either,
        // and the message names the one that won.
        var start = ChildProcess.Dotnet(BuiltTools.Server, ["--content", "from-args", .. Secrets.Split(' ')], new Dictionary<string, string> { ["LAUNCHER_CONTENT"] = "from-env" });
        start.WorkingDirectory = _dir;

        var (exit, output) = await ChildProcess.RunAsync(start, "The server", TimeSpan.FromMinutes(1));

        Assert.True(exit == 2, $"exit code {exit}:\n{output}");
        Assert.Contains("from-args", output);
        Assert.DoesNotContain("from-env", output);
    }
}
