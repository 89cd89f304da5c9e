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
        var (_, serverError) = ServerChoice.From(options);
        if (serverError is not null)
        {
            Console.Error.WriteLine(serverError);
            return 2;
        }
        using var app = new DesktopApp(options);
        app.Open();
        if (Demo.RoundDemo.Wants(options)) return Demo.RoundDemo.Run(app, options);
        var scene = Scenes.Start(app, options);
        try
        {
            return app.Run(scene);
        }
        finally
        {
            (scene as IDisposable)?.Dispose();
        }
    }
}
