using System.Diagnostics;

namespace Desktop.Tests.Window;

/// <summary>Starts the built Desktop executable on a virtual display.</summary>
internal static class XvfbRun
{
    public static string? Path { get; } = Find();

    public static string DesktopDll => System.IO.Path.Combine(AppContext.BaseDirectory, "Desktop.dll");

    /// <summary>Runs dotnet Desktop.dll with <paramref name="args"/> in <paramref name="workingDirectory"/>; exit code and output.</summary>
    public static async Task<(int ExitCode, string Output)> RunDesktopAsync(string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo(Path ?? throw new InvalidOperationException("xvfb-run is missing."))
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopDll }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        // The run must not pick up a developer's own settings.
        start.Environment.Remove("LAUNCHER_SERVER");
        start.Environment.Remove("LAUNCHER_DATA_DIR");
        start.Environment.Remove("LAUNCHER_PACKAGE");

        return await ChildProcess.RunAsync(start, "The desktop run");
    }

    private static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => System.IO.Path.Combine(dir, "xvfb-run"))
            .FirstOrDefault(File.Exists);
}
