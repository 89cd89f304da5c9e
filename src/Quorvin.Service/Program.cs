/*
 * Turns the command line and environment into settings, starts the server with them and holds the
 * process until shutdown; the exit code is 0 after a normal stop or a help request and 2 after a
 * usage or settings error.
 */
using Microsoft.Extensions.Logging;
using Quorvin.Server.Hosting;
using Quorvin.Service.CommandLine;
using Quorvin.Service.Logging;
using Quorvin.Service.Settings;
using Quorvin.Service.Telemetry;

namespace Quorvin.Service;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var (settings, exit) = new ServerCommand().Load(args, Environment.GetEnvironmentVariable, Console.Out, Console.Error);
        if (settings is null) return exit;
        MetricsExport.AddTo(settings.Server);

        // Disposal runs as Main leaves, so after "Stopped" is logged, and also when a later line
        // throws.
        await using var server = await QuorvinServer.StartAsync(settings.Server, logging => ServiceLogging.Configure(logging, settings));
        var log = server.Services.GetService(typeof(ILoggerFactory)) is ILoggerFactory f ? f.CreateLogger("Quorvin.Service") : null;
        log?.LogInformation("Listening: session {Session}, accounts {Accounts}, API {Api}; settings {File}; {Sources}",
            server.WebSocketUrl, server.AccountUrl, server.ApiUrl, settings.ConfigFile ?? "(no file)",
            string.Join(", ", settings.Sources.Select(kv => kv.Key + " from " + kv.Value)));
        await server.WaitForShutdownAsync();
        log?.LogInformation("Stopped");
        return 0;
    }
}
