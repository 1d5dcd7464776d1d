/*
 * Builds the "halt" command, whose action checks the content folder and the channel name before
 * ReleaseSteps.Halt works on the tree and returns the text that is printed.
 */
using System.CommandLine;
using Publisher.Commands;
using Formats.Releases;

namespace Publisher.Releases;

/// <summary>"halt": stops a channel's rollout, so no further device gets its version.</summary>
public sealed class HaltCommand : IPublisherCommand
{
    public Command Create(PublisherConsole console)
    {
        var content = ReleaseCommandOptions.Content();
        var channel = ReleaseCommandOptions.Channel();
        var command = new Command("halt", "Stops the channel's rollout: no further device gets its version. Devices that have it keep it; "
            + "\"rollback --to VERSION\" moves them back, \"rollout VERSION PERCENT\" resumes it.")
        {
            content, channel,
        };
        // Run turns a PublishException, a ReleaseRefusedException and I/O or access errors into an
        // exit code, with "Nothing changed." handed on for the message; other exceptions pass
        // through.
        command.SetAction(parse => ReleaseCommandOptions.Run(console, "Nothing changed.", () =>
        {
            var tree = parse.GetValue(content)!.FullName;
            CommandInput.RequireFolder("--content", tree);
            var name = ReleaseCommandOptions.CheckChannel(parse.GetValue(channel)!);
            console.Info(ReleaseSteps.Halt(tree, name));
        }));
        return command;
    }
}
