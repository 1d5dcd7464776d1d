/*
 * Defines the "diff" command, whose action checks both folders, has VersionDiff compare them and
 * prints the resulting lines, turning refusals and file system errors into a message and an exit
 * code.
 */
using System.CommandLine;
using CommandLine;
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
                // FullName is absolute, so a relative OLD or NEW is resolved against the current
                // folder before it is checked or compared.
                var (older, newer) = (parse.GetValue(oldFolder)!.FullName, parse.GetValue(newFolder)!.FullName);
                // The first refusal throws, so when both folders are missing only OLD is reported.
                CommandInput.RequireFolder("OLD", older);
                CommandInput.RequireFolder("NEW", newer);
                foreach (var line in VersionDiff.Between(older, newer).Lines())
                {
                    console.Info(line);
                }

                return ExitCodes.Success;
            }
            catch (PublishException ex)
            {
                // Gives the usage code for a refused folder and the failure code for other
                // refusals.
                return CommandInput.Report(ex, console);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The folder checks cannot rule out a file that is locked, unreadable or removed
                // during the comparison; other exception types pass through.
                console.Error.WriteLine("error: " + ex.Message);
                return ExitCodes.Failure;
            }
        });
        return command;
    }
}
