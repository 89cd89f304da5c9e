namespace Quorvin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = DesktopOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return error == DesktopOptions.Usage ? 0 : 2;
        }
        using var app = new DesktopApp(options);
        app.Open();
        return app.Run(Scenes.Start(app, options));
    }
}
