namespace Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(ServerCommandLine.Usage);
            return 0;
        }

        GameServerOptions options;
        GameServer server;
        try
        {
            options = ServerCommandLine.Parse(args);
            server = await GameServer.StartAsync(options);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine("Server: " + ex.Message);
            Console.Error.WriteLine(ServerCommandLine.Usage);
            return 2;
        }

        await using (server)
        {
            Console.WriteLine($"Server listening at {server.BaseAddress} (content {server.ContentRoot}); Ctrl+C stops it.");
            await server.WaitForShutdownAsync();
        }

        return 0;
    }
}
