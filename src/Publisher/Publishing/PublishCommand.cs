using System.CommandLine;
using Publisher.Commands;

namespace Publisher.Publishing;

/// <summary>"publish": puts a build's server folder into a server's content tree and makes it the current version.</summary>
public sealed class PublishCommand : IPublisherCommand
{
    public Command Create(PublisherConsole console)
    {
        var from = new Option<DirectoryInfo>("--from", "-f")
        {
            Description = "The version to publish: a build's server folder (OUT/server), with Version.txt and the files it lists.",
            Required = true,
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

        var command = new Command("publish", "Copies a built version into the content tree under a hidden name, renames it into place, then points \"current\" at it.")
        {
            from, to, version, onDemand,
        };
        command.SetAction(parse =>
        {
            try
            {
                ContentTreePublisher.Publish(
                    parse.GetValue(from)!.FullName,
                    parse.GetValue(to)!.FullName,
                    parse.GetValue(version),
                    parse.GetValue(onDemand)?.FullName,
                    console);
                return 0;
            }
            catch (PublishException ex)
            {
                console.Error.WriteLine("error: " + ex.Message);
                console.Error.WriteLine("The version being served was not changed.");
                return 1;
            }
        });
        return command;
    }
}
