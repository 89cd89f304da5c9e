namespace Quorvin.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quorvin server: not yet serving.");
        return 0;
    }
}
