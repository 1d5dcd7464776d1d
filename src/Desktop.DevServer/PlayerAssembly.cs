using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using CommandLine;
using Desktop.Boot;

namespace Desktop.DevServer;

/// <summary>
/// The player executable, loaded from its own build output into this process: the player is never referenced
/// by a project, so its build stays free of the web server, and this launcher adds the server at run time. Its
/// libraries (Raylib and its native library) are resolved from the player's own dependency file; what both
/// share (Desktop.Host, the engine, the game layer) is this process's one copy.
/// </summary>
internal static class PlayerAssembly
{
    public const string FileName = "Desktop.dll";

    /// <summary>Overrides where the player is looked for (its build output directory).</summary>
    public const string DirectoryVariable = "TOLVANE_PLAYER_DIR";

    /// <summary>The player's entry for a development run: its arguments and the embedded server's factory.</summary>
    public static Func<string[], IEmbeddedServerFactory?, int> Load(Func<string, string?> environment)
    {
        var directory = environment(DirectoryVariable) is { Length: > 0 } given ? given : BuiltDirectory();
        var path = Path.GetFullPath(Path.Combine(directory, FileName));
        if (!File.Exists(path))
        {
            throw new ExpectedFailure($"The player {path} is not built; build it first (./run.sh builds it), or set {DirectoryVariable} to its build output.");
        }

        CheckSameBuild(Path.GetDirectoryName(path)!);
        var resolver = new AssemblyDependencyResolver(path);
        AssemblyLoadContext.Default.Resolving += (context, name) =>
            resolver.ResolveAssemblyToPath(name) is { } found ? context.LoadFromAssemblyPath(found) : null;
        AssemblyLoadContext.Default.ResolvingUnmanagedDll += (_, name) =>
            resolver.ResolveUnmanagedDllToPath(name) is { } found ? NativeLibrary.Load(found) : IntPtr.Zero;

        var player = AssemblyLoadContext.Default.LoadFromAssemblyPath(path);
        var run = player.GetType("Desktop.Program")?.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[]), typeof(IEmbeddedServerFactory)])
            ?? throw new ExpectedFailure($"{path} has no Desktop.Program.Run(string[], IEmbeddedServerFactory); rebuild the player and this launcher together.");
        return run.CreateDelegate<Func<string[], IEmbeddedServerFactory?, int>>();
    }

    // The libraries both load must be the same build: the player would otherwise meet types it was not compiled against.
    private static void CheckSameBuild(string playerDirectory)
    {
        foreach (var name in new[] { "Desktop.Host.dll", "Engine.dll", "Game.dll", "Sdk.dll", "Tolvane.CommandLine.dll" })
        {
            var (mine, theirs) = (Path.Combine(AppContext.BaseDirectory, name), Path.Combine(playerDirectory, name));
            if (File.Exists(mine) && File.Exists(theirs) && !File.ReadAllBytes(mine).AsSpan().SequenceEqual(File.ReadAllBytes(theirs)))
            {
                throw new ExpectedFailure($"The player in {playerDirectory} and this launcher were built from different sources ({name} differs); "
                    + "build both again (./run.sh builds them).");
            }
        }
    }

    // Where this build put the player: same configuration, beside this project in the source tree.
    private static string BuiltDirectory() =>
        typeof(PlayerAssembly).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PlayerDirectory").Value!;
}
