using System.CommandLine;
using CommandLine;
using Publisher.Commands;

namespace Publisher.Publishing;

/// <summary>"publish": puts a build's server folder into a server's content tree and makes it the current version.</summary>
public sealed class PublishCommand : IPublisherCommand
{
    private const string Unchanged = "The version being served was not changed.";

    public Command Create(PublisherConsole console)
    {
        var from = new Option<DirectoryInfo>("--from", "-f")
        {
            Description = "The version to publish: a build's server folder (OUT/server), with Version.txt and the files it lists. "
                + "May be left out with --rollback and --version to serve a version already in the content tree again.",
        };
        var to = new Option<DirectoryInfo>("--to", "-t")
        {
            Description = "The server's content tree (its --content root); created when missing.",
            Required = true,
        };
        var version = new Option<string?>("--version", "-v")
        {
            Description = "The version folder's name (default: the version line of Version.txt).",
        };
        var onDemand = new Option<DirectoryInfo?>("--async")
        {
            Description = "A folder of on-demand files to publish beside it as VERSION_async (default: the build's OUT/VERSION_async, when there is one).",
        };

        var rollback = new Option<bool>("--rollback")
        {
            Description = "Allow pointing \"current\" at a version older than the one served. Players who have not updated get it; "
                + "those who already hold the newer version keep it (the game never installs an older version).",
        };

        var command = new Command("publish", "Copies a built version into the content tree under a hidden name, renames it into place, then points \"current\" at it.")
        {
            from, to, version, onDemand, rollback,
        };
        command.SetAction(parse =>
        {
            try
            {
                var source = parse.GetValue(from);
                var named = parse.GetValue(version);
                var tree = parse.GetValue(to)!.FullName;
                CommandInput.RequireNoFile("--to", tree);
                if (named is not null)
                {
                    ContentTreePublisher.CheckVersionName(named);
                }

                if (source is null)
                {
                    if (!parse.GetValue(rollback) || named is null)
                    {
                        throw PublishException.Usage("--from", "give the build to publish (or --rollback --version VERSION to serve a published version again).");
                    }

                    ContentTreePublisher.Rollback(tree, named, console);
                    return ExitCodes.Success;
                }

                CommandInput.RequireFolder("--from", source.FullName);
                CommandInput.RequireFolder("--async", parse.GetValue(onDemand)?.FullName);

                ContentTreePublisher.Publish(
                    source.FullName,
                    tree,
                    named,
                    parse.GetValue(onDemand)?.FullName,
                    console,
                    parse.GetValue(rollback));
                return ExitCodes.Success;
            }
            catch (PublishException ex)
            {
                return CommandInput.Report(ex, console, Unchanged);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                console.Error.WriteLine($"error: {ex.Message} {Unchanged}");
                return ExitCodes.Failure;
            }
        });
        return command;
    }
}
