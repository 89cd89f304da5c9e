namespace Quorvin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quorvin desktop: window not yet built.");
        return 0;
    }
}
