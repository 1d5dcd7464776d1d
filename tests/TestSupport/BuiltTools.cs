using System.Reflection;

namespace TestSupport;

/// <summary>
/// The repository's executables as this build made them, to run as child processes: tests reference
/// libraries, never the player executable.
/// </summary>
public static class BuiltTools
{
    public static string Configuration { get; } = typeof(BuiltTools).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "BuildConfiguration").Value!;

    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>The player executable (src/Desktop).</summary>
    public static string Player => Output("src/Desktop", "Desktop.dll");

    /// <summary>The development launcher: the player with the embedded game server (src/Desktop.DevServer).</summary>
    public static string DevLauncher => Output("src/Desktop.DevServer", "Desktop.DevServer.dll");

    public static string Server => Output("src/Server", "Server.dll");

    public static string Publisher => Output("src/Publisher", "Publisher.dll");

    /// <summary>A built file of a project; fails with what to build when it is missing.</summary>
    public static string Output(string project, string file)
    {
        var path = Path.Combine(RepositoryRoot, project, "bin", Configuration, "net10.0", file);
        return File.Exists(path)
            ? path
            : throw new FileNotFoundException($"{path} is not built; build the solution first (./test.sh does).", path);
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "run.sh")) && File.Exists(Path.Combine(dir.FullName, "Launcher.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("run.sh was not found above " + AppContext.BaseDirectory);
    }
}
