using System.CommandLine;
using CommandLine;
using Publisher.Signing;

namespace Publisher.Commands;

/// <summary>
/// "signing-key": prints the public key that packages built with a signing key will carry (making the development
/// key if needed). The key alone goes to the output, so scripts can take it as it is; everything else to the error writer.
/// </summary>
public sealed class SigningKeyCommand : IPublisherCommand
{
    public Command Create(PublisherConsole console)
    {
        var file = PublisherOptions.SigningKey();
        var command = new Command("signing-key", "Prints the code-signing public key (Ed25519, Base64) that \"build\" writes into the package's settings \"codeSigningPublicKey\"; messages go to stderr.")
        {
            file.Option,
        };
        command.SetAction(parse =>
        {
            var messages = new PublisherConsole(console.Error, console.Error);
            var problems = new List<string>();
            var keyFile = file.Read(parse, Environment.GetEnvironmentVariable, problems);
            if (ToolCommandLine.Report(problems, PublisherCli.Tool, console.Error))
            {
                return ExitCodes.Usage;
            }

            try
            {
                CommandInput.RequireFile(file.OnCommandLine(parse) ? file.Name : file.Variable!, keyFile);

                // No content folder is involved here; the check against it belongs to "build".
                using var signer = CodeSigner.Open(keyFile is null ? null : Path.GetFullPath(keyFile), Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N")), messages);
                messages.Info("key file: " + signer.KeyFile);
                console.Out.WriteLine(signer.PublicKey);
                return ExitCodes.Success;
            }
            catch (PublishException ex)
            {
                return CommandInput.Report(ex, console);
            }
        });
        return command;
    }
}
