using System.CommandLine;
using Publisher.Publishing;

namespace Publisher.Commands;

/// <summary>"diff OLD NEW": the files players who hold OLD download when NEW is served, with their sizes and the total.</summary>
public sealed class DiffCommand : IPublisherCommand
{
    public Command Create(PublisherConsole console)
    {
        var oldFolder = new Argument<DirectoryInfo>("OLD")
        {
            Description = "The version players hold: a content tree's version folder (CONTENT/VERSION) or a build's output (OUT or OUT/server).",
        };
        var newFolder = new Argument<DirectoryInfo>("NEW")
        {
            Description = "The version they update to, given the same way.",
        };
        var command = new Command("diff", "Lists the files players download going from OLD to NEW (changed digests and new files, in download order), with their sizes and a total.")
        {
            oldFolder, newFolder,
        };
        command.SetAction(parse =>
        {
            try
            {
                foreach (var line in VersionDiff.Between(parse.GetValue(oldFolder)!.FullName, parse.GetValue(newFolder)!.FullName).Lines())
                {
                    console.Info(line);
                }

                return 0;
            }
            catch (Exception ex) when (ex is PublishException or IOException or UnauthorizedAccessException)
            {
                console.Error.WriteLine("error: " + ex.Message);
                return 1;
            }
        });
        return command;
    }
}
