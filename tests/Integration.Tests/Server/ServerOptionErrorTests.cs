/*
 * Starts the built server program as a child process, once per bad option, and checks its exit
 * code and the single line it prints. The other settings come from environment variables with
 * usable values, so the option under test is the one thing to refuse. Paths in the table are
 * placeholders, filled in when the test has made its temporary directory.
 */
namespace Integration.Tests.Server;

/// <summary>
/// The standalone server run for real with a bad option: one line on stderr, exit 2, nothing served (the other
/// tools' and the server's first options are in ToolFailureTests).
/// </summary>
public sealed class ServerOptionErrorTests
{
    /// <summary>
    /// The second column is a fragment of the expected line, not the whole of it. MISSING and EMPTY
    /// stand for paths that are unknown while the table is built; they may occur in arguments and
    /// expected text alike.
    /// </summary>
    public static TheoryData<string[], string> BadOptions() => new()
    {
        { ["--urls", "not a url"], "--urls (LAUNCHER_URLS): \"not a url\" cannot be listened at" },
        { ["--urls", "http://127.0.0.1:99999"], "the port must be from 0 to 65535" },
        { ["--urls", "ftp://127.0.0.1:0"], "only http:// addresses are served" },
        { ["--urls", "https://127.0.0.1:0"], "this server does not do TLS" },
        { ["--urls", "http://127.0.0.1:0/game"], "no path (a path prefix is --path-base)" },
        { ["--settings", "MISSING"], "--settings (LAUNCHER_SETTINGS): MISSING does not exist." },
        { ["--settings", "EMPTY"], "--settings (LAUNCHER_SETTINGS): EMPTY holds no settings.json." },
        { ["--public-base", "game.example.com"], "--public-base (LAUNCHER_PUBLIC_BASE): \"game.example.com\" is not an http:// or https:// address" },
        { ["--public-base", "https://game.example.com/?x=1"], "is not an http:// or https:// address without query" },
        { ["--path-base", "qeto"], "--path-base (LAUNCHER_PATH_BASE): \"qeto\" is not a path prefix" },
        { ["--known-proxy", "proxy.example"], "\"proxy.example\" is not an IP address" },
        { ["--nonce-store", "redis://"], "The nonce store must be" },
        { ["--content", "MISSING"], "MISSING does not exist" },
        { ["--log-format", "xml"], "--log-format: 'xml' is not plain, json or systemd." },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public async Task A_bad_option_is_one_line_naming_it_and_exit_2(string[] args, string expected)
    {
        using var dir = new TempDirectory();
        var content = Path.Combine(dir.Path, "content");
        var empty = Path.Combine(dir.Path, "empty");
        // This path is only named and not created, which is what the MISSING rows need.
        var missing = Path.Combine(dir.Path, "missing");
        // A version folder and a pointer to it make the content usable, so rows about other
        // options do not fail over content.
        Directory.CreateDirectory(Path.Combine(content, "1.0.3"));
        File.WriteAllText(Path.Combine(content, "current"), "1.0.3\n");
        Directory.CreateDirectory(empty);
        string Place(string text) => text.Replace("MISSING", missing, StringComparison.Ordinal).Replace("EMPTY", empty, StringComparison.Ordinal);

        // Command line options win over these values, so the rows with --urls or --content still
        // get their bad value through. Port 0 lets the system pick a free port.
        var environment = new Dictionary<string, string>
        {
            ["LAUNCHER_CONTENT"] = content,
            ["LAUNCHER_DATA_DIR"] = Path.Combine(dir.Path, "data"),
            ["LAUNCHER_URLS"] = "http://127.0.0.1:0",
            ["LAUNCHER_SIGNING_WORD"] = ServerFixture.SigningWord,
            ["LAUNCHER_NATIVE_TOKEN_SECRET"] = "c2VjcmV0",
        };
        var start = TestSupport.ChildProcess.Dotnet(BuiltTools.Server, args.Select(Place), environment);
        start.RedirectStandardInput = true;
        // The time limit matters when an option is wrongly accepted: the server would then keep
        // running instead of exiting.
        var (exit, output) = await TestSupport.ChildProcess.RunAsync(start, "the server", TimeSpan.FromSeconds(60));

        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Assert.True is used for its message, which shows the program's output when the exit code
        // is not the expected one.
        Assert.True(exit == 2, $"exit {exit}: {output}");
        Assert.True(lines.Length == 1, "one line, not: " + output);
        Assert.StartsWith("Server: ", lines[0]);
        // Place is applied to the expected text as well, so it names the same real paths as the
        // arguments did.
        Assert.Contains(Place(expected), lines[0]);
    }
}
