using CommandLine;

namespace Publisher.Commands;

/// <summary>
/// What the commands share when they take their values: files and folders an option names must be there before
/// any work starts, and a refusal is one line: a usage error (exit 2) or a failure (exit 1) saying what was kept.
/// </summary>
internal static class CommandInput
{
    /// <summary>Refuses <paramref name="path"/>, the value of <paramref name="option"/>, unless it is a file.</summary>
    public static void RequireFile(string option, string? path)
    {
        if (path is null)
        {
            return;
        }

        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            throw PublishException.Usage(option, Directory.Exists(full) ? $"{full} is a folder, not a file." : $"{full} does not exist.");
        }
    }

    public static void RequireFiles(string option, IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            RequireFile(option, path);
        }
    }

    /// <summary>Refuses <paramref name="path"/>, the value of <paramref name="option"/>, unless it is a folder.</summary>
    public static void RequireFolder(string option, string? path)
    {
        if (path is null)
        {
            return;
        }

        var full = Path.GetFullPath(path);
        if (!Directory.Exists(full))
        {
            throw PublishException.Usage(option, File.Exists(full) ? $"{full} is a file, not a folder." : $"the folder {full} does not exist.");
        }
    }

    /// <summary>Refuses a folder to write into when a file stands in its place or in the place of a folder above it.</summary>
    public static void RequireNoFile(string option, string path)
    {
        var full = Path.GetFullPath(path);
        for (var at = full; at is not null; at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at))
            {
                throw PublishException.Usage(option, at == full ? $"{full} is a file; give a folder." : $"{full} cannot be made: {at} is a file.");
            }
        }
    }

    /// <summary>
    /// Prints <paramref name="refusal"/> as one line and gives the exit code: a usage error in the shared form of
    /// every tool, a failure as "error: ..." followed by what <paramref name="kept"/> says was left as it was.
    /// </summary>
    public static int Report(PublishException refusal, PublisherConsole console, string? kept = null)
    {
        if (refusal.IsUsage)
        {
            ToolCommandLine.Report(new[] { refusal.Message }, PublisherCli.Tool, console.Error);
            return ExitCodes.Usage;
        }

        var message = kept is null ? refusal.Message : $"{Sentence(refusal.Message)} {kept}";
        console.Error.WriteLine("error: " + message);
        return ExitCodes.Failure;
    }

    private static string Sentence(string text) => text.EndsWith('.') ? text : text + ".";
}
