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

    /// <summary>
    /// Command line, environment (NAME=VALUE or none), exit code, the one line on stderr ("DIR" is the working
    /// folder). A bad value is found before any work, so none of these builds anything.
    /// </summary>
    public static TheoryData<string, string, int, string> PublisherRuns => new()
    {
        { "", "", 2, "Publisher: Required command was not provided." },
        { "build --version 1.0", "", 2, "Publisher: Option '--out' is required." },
        { "publish --from nowhere --to somewhere --bogus", "", 2, "Publisher: Unrecognized command or argument '--bogus'." },
        { "build --content content --out out --version abc", "", 2, "Publisher: --version: \"abc\" is not a resource version (two to four dot-separated numbers, like 1.0.2)." },
        { "build --content content --out out --version 1.0 --package-version 1.z", "", 2, "Publisher: --package-version: \"1.z\" is not a resource version (two to four dot-separated numbers, like 1.0.2)." },
        { "build --content content --out out --version 1.0 --key short", "", 2, "Publisher: --key: the content key must be 16 printable ASCII characters." },
        { "build --content content --out out --version 1.0", "PUBLISHER_FONT_NUMBER=two", 2, "Publisher: PUBLISHER_FONT_NUMBER: 'two' is not a face number (0 or more)." },
        { "build --content nowhere --out out --version 1.0", "", 2, "Publisher: --content: the folder DIR/nowhere does not exist." },
        { "build --content content --out a-file/out --version 1.0", "", 2, "Publisher: --out: DIR/a-file/out cannot be made: DIR/a-file is a file." },
        { "build --content content --out out --version 1.0 --hot nowhere.dll", "", 2, "Publisher: --hot: DIR/nowhere.dll does not exist." },
        { "build --content content --out out --version 1.0 --reference content", "", 2, "Publisher: --reference: DIR/content is a folder, not a file." },
        { "build --content content --out out --version 1.0", "PUBLISHER_SIGNING_KEY=nowhere.pem", 2, "Publisher: PUBLISHER_SIGNING_KEY: DIR/nowhere.pem does not exist." },
        { "signing-key --signing-key nowhere.pem", "", 2, "Publisher: --signing-key: DIR/nowhere.pem does not exist." },
        { "signing-key --signing-key a-file", "", 1, "error: DIR/a-file: not a signing key: the file holds no PEM block \"-----BEGIN PRIVATE KEY-----\" (make one with: openssl genpkey -algorithm ed25519 -out FILE)." },
        { "signing-key --signing-key public.pem", "", 1, "error: DIR/public.pem: the signing key must be a PKCS#8 \"PRIVATE KEY\" PEM block, not \"PUBLIC KEY\" (make one with: openssl genpkey -algorithm ed25519 -out FILE)." },
        { "signing-key --signing-key garbled.pem", "", 1, "error: DIR/garbled.pem: the \"PRIVATE KEY\" PEM block holds no readable key (make one with: openssl genpkey -algorithm ed25519 -out FILE)." },
        { "publish --to tree", "", 2, "Publisher: --from: give the build to publish (or --rollback --version VERSION to serve a published version again)." },
        { "publish --to tree --rollback --version ../up", "", 2, "Publisher: --version: \"../up\" cannot name a version folder (letters, digits, \".\", \"_\", \"-\"; not starting with \".\")." },
        { "publish --from nowhere --to tree", "", 2, "Publisher: --from: the folder DIR/nowhere does not exist." },
        { "publish --from content --to a-file", "", 2, "Publisher: --to: DIR/a-file is a file; give a folder." },
        { "publish --to tree --rollback --version 1.0.9", "", 1, "error: DIR/tree/1.0.9: 1.0.9 was never published here; give --from with its build to publish it. The version being served was not changed." },
        { "diff nowhere content", "", 2, "Publisher: OLD: the folder DIR/nowhere does not exist." },
    };

    [Theory]
    [MemberData(nameof(PublisherRuns))]
    public async Task The_publisher_says_in_one_line_what_to_mend(string args, string environment, int exitCode, string expected)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "tree"));
        File.WriteAllText(Path.Combine(_dir, "public.pem"), "-----BEGIN PUBLIC KEY-----\nMCowBQYDK2VwAyEAGb9ECWmEzf6FQbrBZ9w7lshQhqowtrbLDFw4rXAxZuE=\n-----END PUBLIC KEY-----\n");
        File.WriteAllText(Path.Combine(_dir, "garbled.pem"), "-----BEGIN PRIVATE KEY-----\nbm90IGEga2V5\n-----END PRIVATE KEY-----\n");
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_dir, "data-home") };
        if (environment.Length > 0)
        {
            env[environment[..environment.IndexOf('=')]] = environment[(environment.IndexOf('=') + 1)..];
        }

        var (exit, _, error) = await RunPublisherAsync(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), env);

        Assert.True(exit == exitCode, $"exit code {exit}:\n{error}");
        Assert.Equal(expected.Replace("DIR", _dir, StringComparison.Ordinal), Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// The operator's build without the package's own modules: the launch scene's components are in none of the
    /// modules given, and the refusal says which option takes them.
    /// </summary>
    [Fact]
    public async Task A_build_without_the_package_modules_names_the_reference_option()
    {
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_dir, "data-home"), ["PUBLISHER_CONTENT_KEY"] = "Abcdefgh12345678" };
        var (exit, _, error) = await RunPublisherAsync(
            ["build", "--content", Integration.Tests.Publisher.PublisherRun.SampleContent(), "--out", "out", "--version", "1.0.3", "--hot", HotLoad.GameHotBuild.ModulePath],
            env);

        Assert.True(exit == 1, $"exit code {exit}:\n{error}");
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("unknown component type SdkMono: none of the modules given defines it; give the compiled module that does with --reference FILE", line);
        Assert.Contains("Game.dll, Sdk.dll, which were not given", line);
        Assert.False(Directory.Exists(Path.Combine(_dir, "out")));
    }

    /// <summary>A Publisher process with stdout and stderr apart: a refusal is one line on stderr, whatever the progress said.</summary>
    private async Task<(int ExitCode, string Output, string Error)> RunPublisherAsync(string[] args, IReadOnlyDictionary<string, string> environment)
    {
        var start = ChildProcess.Dotnet(BuiltTools.Publisher, args, environment);
        start.WorkingDirectory = _dir;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The Publisher did not end within a minute.");
        }

        return (process.ExitCode, await output, await error);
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
