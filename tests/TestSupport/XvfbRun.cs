using System.Diagnostics;

namespace TestSupport;

/// <summary>Starts the built player on a virtual display.</summary>
public static class XvfbRun
{
    /// <summary>xvfb-run on the PATH, or none.</summary>
    public static string? Path { get; } = Find();

    /// <summary>The arguments that put a command on a fresh virtual display of a usual size.</summary>
    public static IReadOnlyList<string> Prefix => ["-a", "-s", "-screen 0 1280x1024x24"];

    /// <summary>Runs the player with <paramref name="args"/> in <paramref name="workingDirectory"/>; exit code and output.</summary>
    public static async Task<(int ExitCode, string Output)> RunDesktopAsync(string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo(Path ?? throw new InvalidOperationException("xvfb-run is missing."))
        {
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in Prefix.Concat(["dotnet", BuiltTools.Player]).Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        // The run must not pick up a developer's own settings.
        foreach (var name in start.Environment.Keys.Where(ChildProcess.IsOwnSetting).ToArray())
        {
            start.Environment.Remove(name);
        }

        return await ChildProcess.RunAsync(start, "The desktop run");
    }

    private static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => System.IO.Path.Combine(dir, "xvfb-run"))
            .FirstOrDefault(File.Exists);
}
