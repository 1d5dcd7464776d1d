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
    [InlineData("--content content --fault drip:/x", 2, "--fault: \"drip:/x\" is not a fault")]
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
    /// Command line, environment (NAME=VALUE or none), exit code, the one line on stderr ("{dir}" is the working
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
        { "build --content nowhere --out out --version 1.0", "", 2, "Publisher: --content: the folder {dir}/nowhere does not exist." },
        { "build --content content --out a-file/out --version 1.0", "", 2, "Publisher: --out: {dir}/a-file/out cannot be made: {dir}/a-file is a file." },
        { "build --content content --out out --version 1.0 --hot nowhere.dll", "", 2, "Publisher: --hot: {dir}/nowhere.dll does not exist." },
        { "build --content content --out out --version 1.0 --reference content", "", 2, "Publisher: --reference: {dir}/content is a folder, not a file." },
        { "build --content content --out out --version 1.0", "PUBLISHER_SIGNING_KEY=nowhere.pem", 2, "Publisher: PUBLISHER_SIGNING_KEY: {dir}/nowhere.pem does not exist." },
        { "signing-key --signing-key nowhere.pem", "", 2, "Publisher: --signing-key: {dir}/nowhere.pem does not exist." },
        { "signing-key --signing-key a-file", "", 1, "error: {dir}/a-file: not a PEM file with a private key: it holds no \"-----BEGIN PRIVATE KEY-----\" block (make one with: openssl genpkey -algorithm ed25519 -out FILE)." },
        { "signing-key --signing-key public.pem", "", 1, "error: {dir}/public.pem: the signing key must be a PKCS#8 \"PRIVATE KEY\" PEM block, not \"PUBLIC KEY\" (make one with: openssl genpkey -algorithm ed25519 -out FILE)." },
        { "signing-key --signing-key garbled.pem", "", 1, "error: {dir}/garbled.pem: the \"PRIVATE KEY\" PEM block holds no readable key (make one with: openssl genpkey -algorithm ed25519 -out FILE)." },
        { "publish --to tree", "", 2, "Publisher: --from: give the build to publish (or --serve-older --version VERSION to serve a published version again to new installs)." },
        { "publish --to tree --serve-older --version ../up", "", 2, "Publisher: --version: \"../up\" cannot name a version folder (letters, digits, \".\", \"_\", \"-\"; not starting with \".\")." },
        { "publish --from nowhere --to tree", "", 2, "Publisher: --from: the folder {dir}/nowhere does not exist." },
        { "publish --from content --to a-file", "", 2, "Publisher: --to: {dir}/a-file is a file; give a folder." },
        { "publish --to tree --serve-older --version 1.0.9", "", 1, "error: {dir}/tree/1.0.9: 1.0.9 was never published here; give --from with its build to publish it. The version being served was not changed." },
        { "diff nowhere content", "", 2, "Publisher: OLD: the folder {dir}/nowhere does not exist." },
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
        Assert.Equal(expected.Replace("{dir}", _dir, StringComparison.Ordinal), Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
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

    /// <summary>
    /// The repository's scripts: script and arguments, environment (NAME=VALUE, ";" between; "{dir}" is the working
    /// folder), exit code, the one line they print. Each is refused before anything is built or measured.
    /// </summary>
    public static TheoryData<string, string, int, string> ScriptRuns => new()
    {
        { "run.sh --first-boot --data-dir {dir}/data", "", 2, "run.sh: error: --first-boot only clears the development data directory; remove the one given by --data-dir yourself; see ./run.sh --help" },
        { "run.sh --first-boot", "LAUNCHER_DATA_DIR={dir}/data", 2, "run.sh: error: --first-boot only clears the development data directory, not {dir}/data (LAUNCHER_DATA_DIR); remove it yourself; see ./run.sh --help" },
        { "run.sh", "TOLVANE_CONFIGURATION=Fast", 2, "run.sh: error: TOLVANE_CONFIGURATION is \"Fast\"; it names a build configuration, Debug or Release; see ./run.sh --help" },
        { "run.sh", "TOLVANE_DEV={dir}/a-file/dev", 1, "run.sh: error: cannot make the folder {dir}/a-file/dev: {dir}/a-file is not a folder." },
        { "publish.sh", "", 2, "publish.sh: error: give the VERSION to publish, e.g. ./publish.sh 1.0.2; see ./publish.sh --help" },
        { "publish.sh --bogus 1.0.2", "", 2, "publish.sh: error: unknown option --bogus; see ./publish.sh --help" },
        { "publish.sh 1.x", "", 2, "publish.sh: error: \"1.x\" is not a version (two to four dot-separated numbers, e.g. 1.0.2); see ./publish.sh --help" },
        { "publish.sh 1.0.2 content more", "", 2, "publish.sh: error: too many arguments: more; give VERSION and at most a CONTENT_DIR; see ./publish.sh --help" },
        { "publish.sh --rollback 1.0.1 content", "", 2, "publish.sh: error: --rollback takes a version only: it serves a version already published; see ./publish.sh --help" },
        { "publish.sh 1.0.2 nowhere", "", 2, "publish.sh: error: the content folder nowhere does not exist; see ./publish.sh --help" },
        { "publish.sh 1.0.2", "HOME=;XDG_DATA_HOME=", 2, "publish.sh: error: neither HOME nor XDG_DATA_HOME is set, so there is no place for the development tree; set one, or TOLVANE_DEV; see ./publish.sh --help" },
        { "publish.sh 1.0.2 content", "TOLVANE_DEV={dir}/a-file/dev", 1, "publish.sh: error: cannot make the folder {dir}/a-file/dev: {dir}/a-file is not a folder." },
        { "package.sh --out", "", 2, "package.sh: error: --out needs a folder; see ./package.sh --help" },
        { "package.sh --bogus", "", 2, "package.sh: error: unknown option --bogus; see ./package.sh --help" },
        { "package.sh dist", "", 2, "package.sh: error: unexpected argument dist; the folders are given with --out and --content; see ./package.sh --help" },
        { "package.sh --content nowhere", "", 2, "package.sh: error: the content folder nowhere does not exist; see ./package.sh --help" },
        { "package.sh --out {dir}/dist", "TOLVANE_DEV={dir}/a-file", 1, "package.sh: error: the development tree {dir}/a-file is not a folder; remove it or give another place with TOLVANE_DEV." },
        { "package.sh --out a-file/dist", "", 1, "package.sh: error: cannot make the folder a-file/dist: Not a directory." },
        { "package.sh --release nowhere --version 1.0.1", "", 2, "package.sh: error: the release folder nowhere does not exist; see ./package.sh --help" },
        { "package.sh --release {dir} --version 1.0.1", "", 2, "package.sh: error: the release settings {dir}/settings.json do not exist; see ./package.sh --help" },
        { "package.sh --settings {dir}", "", 2, "package.sh: error: a release needs its code-signing key: give --release DIR (with DIR/signing-key.pem) or --signing-key FILE; see ./package.sh --help" },
        { "package.sh --version 1.0.1", "", 2, "package.sh: error: --version is for a release; the development package holds the version the development tree serves; see ./package.sh --help" },
        { "package.sh --name Tolvane", "", 2, "package.sh: error: --name: \"Tolvane\" is not a name for the game's executable (lowercase letters, digits, '.', '_' and '-', at most 40); see ./package.sh --help" },
        { "tools/font/make-font.sh --bogus", "", 2, "make-font: unknown option --bogus; the arguments are documents to collect characters from" },
        { "tools/font/make-font.sh nowhere.md", "", 2, "make-font: the document nowhere.md is not a readable file" },
        { "tools/package/make-icon.py a.png b.png", "", 2, "make-icon.py: takes at most one argument, the PNG to write, not a.png b.png" },
        { "tools/package/make-icon.py a-file/icon.png", "", 1, "make-icon.py: cannot write a-file/icon.png: Not a directory" },
        { "bench/boot.sh 0", "", 2, "boot.sh: error: ROUNDS is '0', not a whole number of at least 1; usage: bench/boot.sh [ROUNDS]  (default 5)" },
        { "bench/bundle.sh many", "", 2, "bundle.sh: error: ROUNDS is 'many', not a whole number of at least 1; usage: bench/bundle.sh [ROUNDS]  (default 15)" },
        { "bench/scene.sh 3 --frames", "", 2, "scene.sh: error: unknown option --frames; usage: bench/scene.sh [ROUNDS [FRAMES]]  (default 9 rounds of 2000 frames)" },
        { "bench/frame.sh 3 600 9", "", 2, "frame.sh: error: too many arguments (3 600 9); usage: bench/frame.sh [ROUNDS [FRAMES]]  (default 3 rounds of 600 frames)" },
        { "bench/md5.sh", "RUNS=x", 2, "md5.sh: error: RUNS is 'x', not a whole number of at least 1; usage: bench/md5.sh  (environment: RUNS, default 3)" },
        { "bench/bigfile.sh", "SIZE_MIB=1g", 2, "bigfile.sh: error: SIZE_MIB is '1g', not a whole number of at least 1; usage: bench/bigfile.sh  (environment: SIZE_MIB, default 512; PAIRS, default 5)" },
        { "bench/update.sh", "WINDOW=yes", 2, "update.sh: error: WINDOW is 'yes', not 0 or 1; usage: bench/update.sh  (environment: FILES, default 1000; SIZE in bytes, default 20480; RUNS, default 5; WINDOW 0 or 1, default 1)" },
    };

    [Theory]
    [MemberData(nameof(ScriptRuns))]
    public async Task The_scripts_refuse_bad_usage_in_one_line_before_any_work(string command, string environment, int exitCode, string expected)
    {
        var words = command.Split(' ');
        var script = Path.Combine(BuiltTools.RepositoryRoot, words[0]);
        var start = new System.Diagnostics.ProcessStartInfo(script.EndsWith(".py", StringComparison.Ordinal) ? "python3" : "bash") { WorkingDirectory = _dir };
        start.ArgumentList.Add(script);
        foreach (var word in words.Skip(1))
        {
            start.ArgumentList.Add(word.Replace("{dir}", _dir, StringComparison.Ordinal));
        }

        foreach (var name in start.Environment.Keys.Where(ChildProcess.IsOwnSetting).ToArray())
        {
            start.Environment.Remove(name);
        }

        // Whatever gets past its checks by mistake writes under the test's folder, never the user's.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "data-home");
        start.Environment["TOLVANE_CONFIGURATION"] = BuiltTools.Configuration;
        foreach (var pair in environment.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            start.Environment[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..].Replace("{dir}", _dir, StringComparison.Ordinal);
        }

        var (exit, output) = await ChildProcess.RunAsync(start, words[0], TimeSpan.FromMinutes(1));

        Assert.True(exit == exitCode, $"exit code {exit}:\n{output}");
        Assert.Equal(expected.Replace("{dir}", _dir, StringComparison.Ordinal), Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(Directory.Exists(Path.Combine(_dir, "data-home")), "a refused run wrote a development tree");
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
