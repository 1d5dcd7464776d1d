using CommandLine;
using Desktop.Options;

namespace Desktop.DevServer;

/// <summary>
/// The development run of the player (./run.sh): the player's own command line, with the game server that
/// --embedded-server starts inside the process.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Func<string[], Boot.IEmbeddedServerFactory?, int> player;
        try
        {
            player = PlayerAssembly.Load(Environment.GetEnvironmentVariable);
        }
        catch (ExpectedFailure failure)
        {
            Console.Error.WriteLine($"{DesktopCommandLine.Tool}: {failure.Message}");
            return failure.ExitCode;
        }

        return player(args, new EmbeddedServerFactory());
    }
}
