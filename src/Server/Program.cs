namespace Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Server: not built yet.");
        return 0;
    }
}
