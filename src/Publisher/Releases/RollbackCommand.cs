/*
 * Turns the "rollback" arguments into one call of RollbackPublisher.Rollback. Create only declares
 * the options; their values are read and checked in the action, when the command runs.
 * ReleaseCommandOptions.Run wraps that action and turns refusals and I/O errors into an exit code.
 */
using System.CommandLine;
using Publisher.Commands;

namespace Publisher.Releases;

/// <summary>"rollback --to VERSION": publishes the content of VERSION again as a new, higher version, which every device takes.</summary>
public sealed class RollbackCommand : IPublisherCommand
{
    public Command Create(PublisherConsole console)
    {
        var to = new Option<string>("--to")
        {
            Description = "The published version whose content goes out again.",
            Required = true,
        };
        var asVersion = new Option<string?>("--as")
        {
            Description = "The new version's number (default: the next patch number above the highest published, e.g. 1.0.4 over 1.0.3).",
        };
        var content = ReleaseCommandOptions.Content();
        var channel = ReleaseCommandOptions.Channel();
        var newKey = NewSigningKeyOption();
        var contentKey = PublisherOptions.ContentKey();
        var command = new Command("rollback", "Publishes the content of an older version again as a new, higher version: every device moves to it at its next check "
            + "and downloads only the files that differ from what it holds (bundles are deterministic). Ends a rollout of the channel.")
        {
            to, asVersion, content, channel, newKey, contentKey.Option,
        };
        command.SetAction(parse => ReleaseCommandOptions.Run(console, "Nothing was written.", () =>
        {
            // The "!" here and on --to holds because both options are required: a command line
            // without them fails in parsing, and this action does not run.
            var tree = parse.GetValue(content)!.FullName;
            CommandInput.RequireFolder("--content", tree);
            var named = parse.GetValue(asVersion);
            // Without --as, null goes on to Rollback and there is no number to check here.
            if (named is not null)
            {
                Lists.ResourceList.CheckVersion(named, "--as");
            }

            var problems = new List<string>();
            var key = contentKey.Read(parse, Environment.GetEnvironmentVariable, problems);
            // Problems with the key are collected in the list; one is enough to stop, and only the
            // first is reported, as a usage error.
            if (problems.Count > 0)
            {
                throw PublishException.Usage("--key", problems[0]);
            }

            // Bundles get patches and travel plain in packs only with the content key: given, or the one of the
            // package area beside the tree (a development tree holds both).
            var delta = new Publishing.DeltaOptions { ContentKey = Publishing.PublishCommand.ContentKeyOf(key, tree) };
            // The channel name is checked while the arguments are built, so a bad one throws
            // before Rollback starts. RolloutBasisPoints stays null, which means every device of
            // the channel at once.
            RollbackPublisher.Rollback(tree, parse.GetValue(to)!, named, new ReleaseOptions
            {
                Channel = ReleaseCommandOptions.CheckChannel(parse.GetValue(channel)!),
                NewSigningKey = parse.GetValue(newKey),
            }, console, delta);
        }));
        return command;
    }

    public static Option<bool> NewSigningKeyOption() => new("--new-signing-key")
    {
        Description = "The code is signed with another key than the packages served now trust, and new packages that trust it ship: publish it anyway. "
            + "Without it such a publish is refused, since every device would download code it refuses to run.",
    };
}
