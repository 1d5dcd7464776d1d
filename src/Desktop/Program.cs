namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Desktop: not built yet.");
        return 0;
    }
}
