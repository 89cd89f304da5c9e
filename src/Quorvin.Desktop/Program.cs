/*
 * Starts the desktop client: settles everything that can fail without a window, then opens the app
 * and runs one scene or the round demo. Main parses the options, checks the server choice and the
 * display, and passes on to Run, whose result becomes the exit code. Bad options or a bad server
 * choice give 2, and asking for usage gives 0.
 */
namespace Quorvin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = DesktopOptions.Parse(args);
        if (options is null)
        {
            if (error == DesktopOptions.Usage)
            {
                Console.WriteLine(error);
                return 0;
            }
            Console.Error.WriteLine(error);
            return 2;
        }
        // Only the error matters here; Scenes.Start calls From again for the choice itself.
        // Checking now reports a bad choice before a window opens.
        var (_, serverError) = ServerChoice.From(options);
        if (serverError is not null)
        {
            Console.Error.WriteLine(serverError);
            return 2;
        }
        if (DisplayCheck.Missing(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return DisplayCheck.ExitCode;
        }
        options = Demo.RoundDemo.WithDataDir(options, out var demoData);
        try
        {
            return Run(options);
        }
        finally
        {
            Demo.RoundDemo.RemoveDataDir(demoData);
        }
    }

    private static int Run(DesktopOptions options)
    {
        using var app = new DesktopApp(options);
        try
        {
            // Opening can still find no display after the check in Main, so both paths give the
            // same exit code.
            app.Open();
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return DisplayCheck.ExitCode;
        }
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
