using System.Runtime.InteropServices;

namespace Quorvin.LoadTest;

/// <summary>
/// quorvin-load serve|echo|run [switches]. See docs/performance.md for the switches and the runs behind its figures.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] argv)
    {
        if (argv.Length == 0 || argv[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine("""
                quorvin-load serve [--port 5555] [--api-port 5556] [--time-scale 1] [--password-iterations 1000] [--data-dir DIR] [--no-bots] [--log-level Warning]
                quorvin-load echo  [--port 6000]
                quorvin-load run   [--echo] [--port P] [--ws URL] [--account URL] [--api URL] [--sessions 1000] [--tables 0]
                                   [--seconds 30] [--warmup 5] [--timeout 5] [--addresses 50] [--concurrency 200]
                                   [--stake 5000] [--server-pid PID] [--prefix NAME] [--password TEXT] [--json FILE]
                """);
            return argv.Length == 0 ? 2 : 0;
        }
        using var stop = new CancellationTokenSource();
        // Ctrl+C and SIGTERM end the mode's wait; the process then shuts its host down in order.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        try
        {
            var args = new Args(argv.Skip(1));
            switch (argv[0])
            {
                case "serve": await ServeMode.RunAsync(args, stop.Token); return 0;
                case "echo":
                    int port = args.Int("port", 6000);
                    args.CheckAllUsed();
                    await EchoServer.RunAsync(port, stop.Token);
                    return 0;
                case "run": return await new LoadRun().RunAsync(args, stop.Token);
                default: Console.Error.WriteLine($"unknown mode '{argv[0]}' (serve, echo, run)"); return 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}
