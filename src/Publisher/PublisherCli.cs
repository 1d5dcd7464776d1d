using System.CommandLine;
using CommandLine;
using Publisher.Commands;
using Publisher.Publishing;
using Publisher.Releases;

namespace Publisher;

/// <summary>
/// The command line. Each command is an <see cref="IPublisherCommand"/>; a new one (publishing to a server
/// tree, signing, the on-demand list) is one more entry in <see cref="Commands"/>. Exit codes as in every tool:
/// 2 for usage errors, 1 for failures.
/// </summary>
public static class PublisherCli
{
    public static IReadOnlyList<IPublisherCommand> Commands { get; } = new IPublisherCommand[]
    {
        new BuildCommand(),
        new SigningKeyCommand(),
        new PublishCommand(),
        new DiffCommand(),
        new PruneCommand(),
        new RollbackCommand(),
        new RolloutCommand(),
        new HaltCommand(),
        new StatusCommand(),
    };

    public const string Tool = "Publisher";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var console = new PublisherConsole(output, error);
        var root = new RootCommand("Publisher: turns game content and compiled code into enciphered resource bundles, "
            + "the bundle manifest, the server resource list and a package area.");
        foreach (var command in Commands)
        {
            root.Add(command.Create(console));
        }

        try
        {
            return ToolCommandLine.Invoke(root, args, Tool, output, error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be read or written: the message names it.
            error.WriteLine($"{Tool}: {ex.Message}");
            return ExitCodes.Failure;
        }
    }
}
