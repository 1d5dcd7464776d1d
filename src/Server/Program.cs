using CommandLine;
using Microsoft.AspNetCore.Connections;

namespace Server;

public static class Program
{
    public static Task<int> Main(string[] args) =>
        args is [OperatorConsole.HashPasswordCommand.Name]
            ? Task.FromResult(OperatorConsole.HashPasswordCommand.Run(System.Console.In, System.Console.Out, System.Console.Error))
            : ServerCommandLine.RunAsync(args, Environment.GetEnvironmentVariable, ServeAsync);

    /// <summary>Serves until Ctrl+C or SIGTERM. What the user can mend (a port in use, a read-only data directory) is one line.</summary>
    public static async Task<int> ServeAsync(GameServerOptions options, CancellationToken cancellation)
    {
        GameServer server;
        try
        {
            server = await GameServer.StartAsync(options, cancellation);
        }
        catch (IOException ex) when (ex.InnerException is AddressInUseException)
        {
            throw new ExpectedFailure($"Cannot listen at {options.Urls}: the port is in use by another program. Stop it, or choose another address with --urls (LAUNCHER_URLS).", ExitCodes.Failure, ex);
        }
        catch (ArgumentException ex)
        {
            throw ExpectedFailure.Usage(ex.Message);
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException)
        {
            throw new ExpectedFailure($"{ex.Message} Give a writable data directory with --data-dir (LAUNCHER_DATA_DIR).", ExitCodes.Failure, ex);
        }
        catch (InvalidOperationException ex)
        {
            // The host's own refusals to listen (an https address without a certificate, among others).
            throw new ExpectedFailure($"Cannot listen at {options.Urls}: {ex.Message}", ExitCodes.Failure, ex);
        }

        await using (server)
        {
            // For a person at a terminal, and scripts read the port from it; a JSON log takes only JSON lines.
            if (options.LogFormat != ServerLogFormat.Json)
            {
                Console.WriteLine($"Server listening at {server.BaseAddress} (content {server.ContentRoot}); Ctrl+C stops it.");
            }

            await server.WaitForShutdownAsync(cancellation);
        }

        return ExitCodes.Success;
    }
}
