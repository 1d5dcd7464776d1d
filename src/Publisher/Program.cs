namespace Publisher;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Publisher: not built yet.");
        return 0;
    }
}
