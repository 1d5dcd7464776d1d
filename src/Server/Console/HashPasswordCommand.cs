using CommandLine;

namespace Server.OperatorConsole;

/// <summary>
/// "Server hash-password": reads the operator's password from standard input (one line, so it stays out of the
/// shell's history and the process list) and prints the hash to give as --operator-password-hash.
/// </summary>
public static class HashPasswordCommand
{
    public const string Name = "hash-password";

    public static int Run(TextReader input, TextWriter output, TextWriter error)
    {
        if (!Console.IsInputRedirected)
        {
            error.WriteLine("Type the operator's password and press Enter (it is shown as you type; pipe it in to avoid that):");
        }

        var password = input.ReadLine();
        if (string.IsNullOrEmpty(password))
        {
            error.WriteLine($"{ServerCommandLine.Tool} {Name}: no password on standard input; give it as one line, e.g. read -rs P && printf '%s\\n' \"$P\" | Server {Name}");
            return ExitCodes.Usage;
        }

        if (password.Length < 12)
        {
            error.WriteLine($"{ServerCommandLine.Tool} {Name}: the password has {password.Length} characters; give at least 12.");
            return ExitCodes.Usage;
        }

        output.WriteLine(OperatorPassword.Hash(password));
        return ExitCodes.Success;
    }
}
