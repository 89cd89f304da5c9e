/*
 * Picks a mode from the first argument, hands it the remaining switches and turns the outcome into
 * an exit code. The serving, echo and run modes share one stop token, which SIGINT and SIGTERM
 * cancel; merge runs without it. Bad arguments surface as ArgumentException or FormatException
 * from the code below and end in one message.
 */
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
                                   [--postgres "CONNECTION STRING" [--cluster --silo-port N --gateway-port M]]
                quorvin-load echo  [--port 6000]
                quorvin-load run   [--echo] [--port P] [--ws URL] [--account URL] [--api URL] [--nodes PORT:API,...] [--sessions 1000]
                                   [--tables 0] [--seconds 30] [--warmup 5] [--timeout 5] [--addresses 50] [--first-address 2]
                                   [--concurrency 200] [--stake 5000] [--server-pid PID,...] [--prefix NAME] [--password TEXT]
                                   [--ready-file FILE] [--go-file FILE] [--json FILE]
                quorvin-load merge REPORT.json... [--json FILE]
                """);
            // Help that was asked for is a success; a call without arguments is a usage error.
            return argv.Length == 0 ? 2 : 0;
        }
        using var stop = new CancellationTokenSource();
        // Ctrl+C and SIGTERM end the mode's wait; the process then shuts its host down in order.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        // Setting Cancel suppresses the signal's default action, which would end the process
        // before the mode could wind down.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        try
        {
            if (argv[0] == "merge")
            {
                // Report names run up to the first switch: "a.json b.json --json out.json" gives
                // two files, and Args starts at --json.
                var files = argv.Skip(1).TakeWhile(x => !x.StartsWith("--", StringComparison.Ordinal)).ToList();
                var rest = new Args(argv.Skip(1 + files.Count));
                var json = rest.Text("json");
                rest.CheckAllUsed();
                return await LoadRun.MergeReports(files, json);
            }
            // The mode name is skipped, so Args sees only what follows it.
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
                default: Console.Error.WriteLine($"unknown mode '{argv[0]}' (serve, echo, run, merge)"); return 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            // Only the message is printed, without a stack trace; exceptions of other types are
            // not caught here.
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}
