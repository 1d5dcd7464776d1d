/*
 * Runs the built server as a child process and checks what it prints, how it reacts to signals and
 * what its probe command answers. StartAsync passes settings through environment variables, points
 * the server at the content tree the constructor laid out, and returns a RunningServer only once
 * /healthz has answered with success. StopAsync then sends a signal and returns the collected
 * console text, which the log format test feeds line by line to Line. ProbeAsync instead runs the
 * same program with the word "probe" to its end and gives back exit code and output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Integration.Tests.Server;

/// <summary>The standalone server as an operator runs it: its console log formats, its shutdown lines, its health probe.</summary>
public sealed partial class ServerProcessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case that changes the
    /// content tree cannot disturb another.
    /// </summary>
    private readonly TempDirectory _dir = new();

    public ServerProcessTests()
    {
        // Readiness needs both halves: a file "current" that names a version, and a folder of that
        // name beside it. The probe test later breaks the pair by naming a version that has no
        // folder.
        Directory.CreateDirectory(Path.Combine(_dir.Path, "content", "1.0.3"));
        File.WriteAllText(Path.Combine(_dir.Path, "content", "current"), "1.0.3\n");
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// StartAsync splits the environment column at spaces and then at the first "=", so a value
    /// here must not contain a space. The JSON row in capitals holds the server to ignoring case in
    /// that variable.
    /// </summary>
    public static TheoryData<string, string, string> Formats() => new()
    {
        // command line, environment (NAME=VALUE ...), the format the lines must have
        { "--log-format plain", "", "plain" },
        { "", "", "plain" },
        { "--log-format json", "", "json" },
        { "", "LAUNCHER_LOG_FORMAT=JSON", "json" },
        { "", "JOURNAL_STREAM=8:4711", "systemd" },                        // under systemd, unasked
        { "--log-format systemd", "", "systemd" },
        { "--log-format json", "JOURNAL_STREAM=8:4711", "json" },          // asked for wins
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public async Task Log_lines_have_the_format_asked_for_with_dates_and_levels_and_a_shutdown_line(string args, string environment, string format)
    {
        // A request the server fails (an injected 500) is logged as a warning, a good one as information.
        await using var server = await StartAsync([.. args.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--fault", "status:/boom:500"], environment);
        using (var http = new HttpClient())
        {
            using var failed = await http.GetAsync(server.Url + "/boom");
            Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        }

        // The returned text holds standard output and standard error together, so a stray line on
        // either one must also pass the format check below.
        var output = await server.StopAsync("TERM");
        // Besides its log, the console says once where it listens (scripts read the port from it), but not in JSON.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("Server listening at http://127.0.0.1:", StringComparison.Ordinal))
            .ToList();
        // A difference in count means the filter dropped a listening line. The text formats must
        // have one and JSON must not, since a bare sentence there would break a reader that parses
        // each line.
        Assert.Equal(format != "json", lines.Count < output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        var parsed = lines.Select(line => Line(format, line)).ToList();
        // Only a lower bound: it catches a missing or default date, while the five minutes leave
        // room for a slow start.
        Assert.All(parsed, p => Assert.True(p.Time > DateTimeOffset.UtcNow.AddMinutes(-5), "a date: " + p.Raw));
        Assert.Contains(parsed, p => p is { Level: "warning", Category: "Server.Requests" } && p.Message.StartsWith("GET /boom 500 ", StringComparison.Ordinal));
        // This test sends no good request of its own; the line comes from the /healthz poll that
        // ended the wait in StartAsync.
        Assert.Contains(parsed, p => p is { Level: "information", Category: "Server.Requests" } && p.Message.StartsWith("GET /healthz 200 ", StringComparison.Ordinal));
        // Indexing from the end also fixes the order: the stopping line comes last but one, and
        // nothing may be logged after "Stopped.".
        Assert.Equal("Stopping (SIGTERM); requests under way may finish.", parsed[^2].Message);
        Assert.Equal(("information", "Stopped."), (parsed[^1].Level, parsed[^1].Message));
    }

    [Fact]
    public async Task Ctrl_c_is_named_in_the_shutdown_line()
    {
        await using var server = await StartAsync([], string.Empty);
        var output = await server.StopAsync("INT");
        // Looks for a part of the text only, because a plain line begins with its timestamp. The
        // plain format applies here since no format is asked for and Server removes
        // JOURNAL_STREAM.
        Assert.Contains("info: Server[0] Stopping (Ctrl+C (SIGINT)); requests under way may finish.", output);
        Assert.EndsWith("info: Server[0] Stopped.", output.TrimEnd());
    }

    [Fact]
    public async Task The_probe_exits_0_for_a_ready_server_and_1_for_one_not_ready_or_none()
    {
        // Chosen here and not in StartAsync, because the last probes need the same port after the
        // server is gone.
        var port = ChildProcess.FreePort();
        // The block's end disposes the server, which kills it and waits for its exit, so the probe
        // after it meets a closed port.
        await using (var server = await StartAsync([], string.Empty, port))
        {
            // A wildcard listen address is probed on loopback.
            var (exit, output) = await ProbeAsync("--urls", $"http://0.0.0.0:{port}");
            Assert.True(exit == 0, output);
            Assert.Equal($"http://127.0.0.1:{port}/healthz: ready (version 1.0.3)", output.Trim());

            // Changed under the running server: 9.9.9 has no folder, so health must turn to 503
            // without a restart. This probe also takes its address from the environment instead of
            // the command line.
            File.WriteAllText(Path.Combine(_dir.Path, "content", "current"), "9.9.9\n");
            (exit, output) = await ProbeAsync(environment: ("LAUNCHER_URLS", $"http://127.0.0.1:{port}"));
            Assert.True(exit == 1, output);
            Assert.Contains("not ready (503): the content tree names no current version that is in place", output);
        }

        // A server that is not there gives the same exit code as one that is not ready, 1; only
        // the text tells them apart.
        var (gone, said) = await ProbeAsync("--urls", $"http://127.0.0.1:{port}");
        Assert.True(gone == 1, said);
        Assert.Contains($"http://127.0.0.1:{port}/healthz: Connection refused", said);

        // Port 0 lets the system choose at start, so a probe cannot know where to ask. That is a
        // usage error with its own code, 2, not a statement about a server.
        var (usage, why) = await ProbeAsync("--urls", "http://127.0.0.1:0");
        Assert.Equal(2, usage);
        Assert.Contains("takes a free port at start", why);
    }

    /// <summary>
    /// Brings the three formats to one tuple, with levels spelled as the JSON log spells them but
    /// in lower case, so the test can make the same assertions for each format. Raw keeps the line
    /// for failure messages.
    /// </summary>
    private static (DateTimeOffset Time, string Level, string Category, string Message, string Raw) Line(string format, string line)
    {
        if (format == "json")
        {
            // The document is disposed on return; that is harmless to the result because GetString
            // creates strings of their own.
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            return (
                DateTimeOffset.Parse(root.GetProperty("Timestamp").GetString()!, CultureInfo.InvariantCulture),
                root.GetProperty("LogLevel").GetString()!.ToLowerInvariant(),
                root.GetProperty("Category").GetString()!,
                root.GetProperty("Message").GetString()!,
                line);
        }

        var match = (format == "plain" ? PlainLine() : SystemdLine()).Match(line);
        Assert.True(match.Success, $"a {format} line: {line}");
        // Plain lines carry a four-letter word and systemd lines a syslog priority digit: "warn"
        // and "<4>" both become "warning". A level not listed passes through unchanged.
        var level = match.Groups["level"].Value switch
        {
            "info" or "6" => "information",
            "warn" or "4" => "warning",
            "fail" or "3" => "error",
            var other => other,
        };
        return (DateTimeOffset.Parse(match.Groups["time"].Value, CultureInfo.InvariantCulture), level, match.Groups["category"].Value, match.Groups["message"].Value, line);
    }

    /// <summary>
    /// For "info: Server[0] Stopped." after the time, level is "info", category "Server" and
    /// message "Stopped."; the number in brackets must be there but is not captured. The time needs
    /// milliseconds and a numeric offset, so a trailing "Z" would not match.
    /// </summary>
    [GeneratedRegex(@"^(?<time>\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d) (?<level>[a-z]{4}): (?<category>[\w.]+)\[\d+\] (?<message>.*)$")]
    private static partial Regex PlainLine();

    /// <summary>
    /// Differs from the plain form in where the level stands: a single digit in angle brackets,
    /// directly before the time.
    /// </summary>
    [GeneratedRegex(@"^<(?<level>\d)>(?<time>\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d) (?<category>[\w.]+)\[\d+\] (?<message>.*)$")]
    private static partial Regex SystemdLine();

    /// <summary>
    /// Common to the server and its probe. The removal must come before the loop, or the rows that
    /// set JOURNAL_STREAM themselves would lose it again.
    /// </summary>
    private static ProcessStartInfo Server(IEnumerable<string> args, IEnumerable<(string Name, string Value)> environment)
    {
        var start = TestSupport.ChildProcess.Dotnet(BuiltTools.Server, args);

        // What the machine running the tests says of itself (a journal, a proxy) is not the test's.
        start.Environment.Remove("JOURNAL_STREAM");
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        return start;
    }

    /// <summary>
    /// A value has to be given whenever an option is. The probe gets none of the variables
    /// StartAsync sets, so its address comes from the option or from the one variable passed in.
    /// </summary>
    private static Task<(int ExitCode, string Output)> ProbeAsync(string? option = null, string? value = null, (string, string)? environment = null) =>
        TestSupport.ChildProcess.RunAsync(
            Server(option is null ? ["probe"] : ["probe", option, value!], environment is { } e ? [e] : []),
            "the probe",
            TimeSpan.FromSeconds(60));

    /// <summary>
    /// Without a port a free one is picked. The server's address is handed both to the process and
    /// to RunningServer, which must agree for the health poll to reach it.
    /// </summary>
    private async Task<RunningServer> StartAsync(string[] args, string environment, int? port = null)
    {
        var p = port ?? ChildProcess.FreePort();
        // Cuts at the first "=", so "A=b=c" gives the value "b=c"; an entry without "=" throws.
        var variables = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => (v[..v.IndexOf('=')], v[(v.IndexOf('=') + 1)..])).ToList();
        // Added after the caller's variables, and Server assigns them in order, so these win where
        // a name occurs twice.
        variables.AddRange([
            ("LAUNCHER_CONTENT", Path.Combine(_dir.Path, "content")),
            ("LAUNCHER_DATA_DIR", Path.Combine(_dir.Path, "data")),
            ("LAUNCHER_URLS", $"http://127.0.0.1:{p}"),
            ("LAUNCHER_SIGNING_WORD", ServerFixture.SigningWord),
            ("LAUNCHER_NATIVE_TOKEN_SECRET", "c2VjcmV0"),
        ]);
        var start = Server(args, variables);
        // Both streams must be redirected before the start, because RunningServer begins reading
        // them in its constructor.
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var server = new RunningServer(Process.Start(start)!, $"http://127.0.0.1:{p}");
        await server.WaitUntilReadyAsync();
        return server;
    }

    /// <summary>
    /// Owns the process from its start to its disposal and gathers its output. The reading
    /// callbacks arrive on other threads, so _output is touched only under its own lock.
    /// </summary>
    private sealed class RunningServer : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();

        /// <summary>
        /// The handlers are attached before reading begins so that no early line is missed. Reading
        /// without pause also keeps the server from blocking on a full pipe.
        /// </summary>
        public RunningServer(Process process, string url)
        {
            _process = process;
            Url = url;
            _process.OutputDataReceived += (_, e) => Keep(e.Data);
            _process.ErrorDataReceived += (_, e) => Keep(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Url { get; }

        /// <summary>
        /// Asks every 50 ms for up to 30 s. A refused connection and an unsuccessful status both
        /// mean "not yet"; a process that has ended fails at once, with its output as the
        /// explanation.
        /// </summary>
        public async Task WaitUntilReadyAsync()
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                Assert.False(_process.HasExited, "the server ended: " + Output());
                try
                {
                    using var health = await http.GetAsync(Url + "/healthz");
                    if (health.IsSuccessStatusCode)
                    {
                        return;
                    }
                }
                catch (HttpRequestException)
                {
                }

                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "not ready within 30 s: " + Output());
                await Task.Delay(50);
            }
        }

        /// <summary>Sends SIGNAL (TERM, INT) and waits at most 30 s for the server to end by itself with 0; everything it printed.</summary>
        public async Task<string> StopAsync(string signal)
        {
            // Process.Kill would end the server without letting it shut down, so the signal goes
            // through the system's kill command. This ties the tests to Unix-like machines.
            using (var kill = Process.Start("kill", ["-" + signal, _process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }

            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Also waits until both redirected streams have ended, so the last lines are in the
            // text returned. After 30 s the token cancels the wait and the test fails instead of
            // hanging.
            await _process.WaitForExitAsync(limit.Token);
            Assert.True(_process.ExitCode == 0, $"exit {_process.ExitCode}: {Output()}");
            return Output();
        }

        public async ValueTask DisposeAsync()
        {
            // After StopAsync the process is already gone and only the handle is released.
            // Otherwise it is ended by force and awaited, so its port is closed before the test
            // goes on.
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }

            _process.Dispose();
        }

        private string Output()
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }

        /// <summary>
        /// A null line marks the end of a stream and is not output.
        /// </summary>
        private void Keep(string? line)
        {
            if (line is not null)
            {
                lock (_output)
                {
                    _output.AppendLine(line);
                }
            }
        }
    }
}
