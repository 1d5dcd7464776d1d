/*
 * Runs PublisherCli on the process's console streams; its result becomes the exit code.
 */
namespace Publisher;

public static class Program
{
    public static int Main(string[] args) => PublisherCli.Run(args, Console.Out, Console.Error);
}
