using System.Diagnostics;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// The repository's own ./run.sh and ./publish.sh, run as a person runs them but with everything they write
/// (development tree, data directory, the Publisher's key) under a temporary data home, never the user's.
/// The scripts use what the test build has built (--no-build, this build's configuration).
/// </summary>
internal sealed class DevelopmentRun : IDisposable
{
    public static string Configuration => BuiltTools.Configuration;

    private readonly TempDirectory _home = new();

    public DevelopmentRun()
    {
        Directory.CreateDirectory(WorkingDirectory);
    }

    public static string RepositoryRoot => BuiltTools.RepositoryRoot;

    public string DataHome => Path.Combine(_home.Path, "data-home");

    /// <summary>Where the scripts keep the development tree under the temporary data home.</summary>
    public string DevelopmentTree => Path.Combine(DataHome, "Tolvane-dev");

    public string DataDirectory => Path.Combine(DevelopmentTree, "data");

    /// <summary>Where the game is started, so relative screenshot names land here.</summary>
    public string WorkingDirectory => Path.Combine(_home.Path, "work");

    public string TempPath(string name) => Path.Combine(_home.Path, name);

    /// <summary>A copy of the sample game's content (game/content) at <paramref name="to"/>, to change and publish.</summary>
    public static string CopyOfSampleContent(string to)
    {
        var from = Path.Combine(RepositoryRoot, "game", "content");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return to;
    }

    /// <summary>Environment variables for the next script runs (e.g. faults for the embedded server).</summary>
    public Dictionary<string, string> Environment { get; } = new(StringComparer.Ordinal);

    public Task<(int ExitCode, string Output)> RunAsync(params string[] args) => ScriptAsync("run.sh", window: false, args);

    public Task<(int ExitCode, string Output)> RunInWindowAsync(params string[] args) => ScriptAsync("run.sh", window: true, args);

    public Task<(int ExitCode, string Output)> PublishAsync(params string[] args) => ScriptAsync("publish.sh", window: false, args);

    public Task<(int ExitCode, string Output)> PackageAsync(params string[] args) => ScriptAsync("package.sh", window: false, args);

    public void Dispose() => _home.Dispose();

    private async Task<(int ExitCode, string Output)> ScriptAsync(string script, bool window, string[] args)
    {
        var command = new List<string>();
        if (window)
        {
            command.AddRange([XvfbRun.Path ?? throw new InvalidOperationException("xvfb-run is missing."), .. XvfbRun.Prefix]);
        }

        command.AddRange(["bash", Path.Combine(RepositoryRoot, script), "--no-build", .. args]);
        var start = new ProcessStartInfo(command[0]) { WorkingDirectory = WorkingDirectory };
        foreach (var a in command.Skip(1))
        {
            start.ArgumentList.Add(a);
        }

        // Nothing of a developer's own setup may leak in: their server, data, package or development tree.
        foreach (var name in start.Environment.Keys.Where(ChildProcess.IsOwnSetting).ToArray())
        {
            start.Environment.Remove(name);
        }

        start.Environment["XDG_DATA_HOME"] = DataHome;
        start.Environment["TOLVANE_CONFIGURATION"] = BuiltTools.Configuration;
        foreach (var (name, value) in Environment)
        {
            start.Environment[name] = value;
        }

        return await ChildProcess.RunAsync(start, script);
    }
}
