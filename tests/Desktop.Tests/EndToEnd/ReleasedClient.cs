using System.Diagnostics;
using System.Text.Json;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// A release made once for a test class, as a team makes one: a development tree with its own secrets and key
/// beside it (the ones that must not ship), a release folder with fresh secrets and a fresh signing key, the
/// release's game server running, ./package.sh --release on the folder, the tarball unpacked elsewhere and the
/// same build published to the release server's content tree.
/// </summary>
public sealed class ReleasedClient : IAsyncLifetime
{
    public const string Version = "1.0.1";
    public const string Name = "tolvane";

    /// <summary>A value the server reads from the release's settings that the player must not carry.</summary>
    public const string ServerOnlyKey = "operatorPassword";

    private readonly DevelopmentRun _run = new();
    private StandaloneServer? _server;

    /// <summary>The secrets of the development tree's settings.</summary>
    internal BuildSecrets Development { get; } = BuildSecrets.Make(DevelopmentContentKey());

    /// <summary>The secrets the embedded server made for itself in the development data directory.</summary>
    internal BuildSecrets EmbeddedServer { get; } = BuildSecrets.Make();

    internal BuildSecrets Release { get; } = BuildSecrets.Make();

    public string ServerOnlyValue { get; } = Guid.NewGuid().ToString("N");

    public string ReleaseFolder => _run.TempPath("release");

    public string DevelopmentKey => Path.Combine(_run.DataHome, "Tolvane-publisher", "code-signing-dev.pem");

    public string ReleasePublicKey { get; private set; } = string.Empty;

    public string DevelopmentPublicKey { get; private set; } = string.Empty;

    public string Folder { get; private set; } = string.Empty;

    public string Executable => Path.Combine(Folder, Name);

    public string ServerUrl => _server!.BaseUrl;

    public string PackageOutput { get; private set; } = string.Empty;

    internal DevelopmentRun Run => _run;

    public string TempPath(string name) => _run.TempPath(name);

    public async Task InitializeAsync()
    {
        // The development tree's secrets and key, where the development scripts keep them.
        BuildSecrets.Write(Path.Combine(_run.DevelopmentTree, "settings.json"), Development.Settings("http://127.0.0.1:5080"));
        BuildSecrets.Write(Path.Combine(_run.DataDirectory, "dev-secrets.json"), EmbeddedServer.EmbeddedServerSecrets());
        DevelopmentPublicKey = (await PublisherAsync("signing-key")).Split('\n')[0].Trim();
        Assert.True(File.Exists(DevelopmentKey), "the Publisher made no development key");

        Directory.CreateDirectory(ReleaseFolder);
        var key = Path.Combine(ReleaseFolder, "signing-key.pem");
        await RunAsync("openssl", "genpkey", "-algorithm", "ed25519", "-out", key);
        ReleasePublicKey = (await PublisherAsync("signing-key", "--signing-key", key)).Split('\n')[0].Trim();

        // The release server reads its secrets from the release's settings; their server address is its own.
        var settings = Release.Settings("http://127.0.0.1:1");
        settings[ServerOnlyKey] = ServerOnlyValue;
        var settingsFile = Path.Combine(ReleaseFolder, "settings.json");
        BuildSecrets.Write(settingsFile, settings);
        var content = _run.TempPath("release-content");
        Directory.CreateDirectory(content);
        _server = await StandaloneServer.StartAsync(content, settingsFile, _run.TempPath("release-server-data"));
        settings = Release.Settings(_server.BaseUrl);
        settings[ServerOnlyKey] = ServerOnlyValue;
        settings["serverReleaseUrl"] = _server.BaseUrl;
        BuildSecrets.Write(settingsFile, settings);

        var dist = _run.TempPath("dist");
        var (code, output) = await _run.PackageAsync("--release", ReleaseFolder, "--version", Version, "--out", dist);
        Assert.True(code == 0, output);
        PackageOutput = output;

        var tarball = Path.Combine(dist, $"{Name}-{Version}-linux-x64.tar.gz");
        var unpacked = _run.TempPath("unpacked");
        Directory.CreateDirectory(unpacked);
        await RunAsync("tar", "-xzf", tarball, "-C", unpacked);
        Folder = Assert.Single(Directory.GetDirectories(unpacked));

        await PublisherAsync("publish", "--from", Path.Combine(dist, $"{Name}-{Version}-server", "server"), "--to", content);
    }

    public Task DisposeAsync()
    {
        _server?.Dispose();
        _run.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>The package area's settings, as the player reads them.</summary>
    public Dictionary<string, string> PackageSettings() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Folder, "package", "settings.json")))!;

    /// <summary>Runs the player as a person would: none of a developer's settings, no .NET of the machine.</summary>
    public Task<(int ExitCode, string Output)> RunPlayerAsync(string executable, IEnumerable<string> args, bool window = false)
    {
        var start = window
            ? new ProcessStartInfo(XvfbRun.Path ?? throw new InvalidOperationException("xvfb-run is missing."))
            : new ProcessStartInfo(executable);
        foreach (var a in (window ? [.. XvfbRun.Prefix, executable] : Array.Empty<string>()).Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        start.WorkingDirectory = _run.WorkingDirectory;
        foreach (var name in start.Environment.Keys.Where(k => ChildProcess.IsOwnSetting(k) || k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToArray())
        {
            start.Environment.Remove(name);
        }

        start.Environment["DOTNET_ROOT"] = _run.TempPath("no-dotnet-here");
        start.Environment["XDG_DATA_HOME"] = _run.TempPath("player-home");
        return ChildProcess.RunAsync(start, "The released player");
    }

    private static string DevelopmentContentKey()
    {
        var file = Path.Combine(DevelopmentRun.RepositoryRoot, "game", "content", "Package", "settings.json");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!["contentKey"];
    }

    private async Task<string> PublisherAsync(params string[] args)
    {
        var start = ChildProcess.Dotnet(BuiltTools.Publisher, args, new Dictionary<string, string> { ["XDG_DATA_HOME"] = _run.DataHome });
        var (code, output) = await ChildProcess.RunAsync(start, "The Publisher");
        Assert.True(code == 0, $"Publisher {string.Join(' ', args)}: exit code {code}\n{output}");
        return output;
    }

    private static async Task RunAsync(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var (code, output) = await ChildProcess.RunAsync(start, program);
        Assert.True(code == 0, $"{program}: exit code {code}\n{output}");
    }
}
