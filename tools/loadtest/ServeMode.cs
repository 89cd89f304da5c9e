using Microsoft.Extensions.Logging;
using Quorvin.Server.Hosting;

namespace Quorvin.LoadTest;

/// <summary>
/// The game server in a process of its own, set up for load runs: the store in memory (or a data folder, or a
/// PostgreSQL database, optionally as one node of a cluster), cheap password hashing so that thousands of accounts
/// can sign up, quiet logs.
/// </summary>
public static class ServeMode
{
    public static async Task RunAsync(Args a, CancellationToken stop)
    {
        var options = new ServerOptions
        {
            Port = a.Int("port", 5555),
            ApiPort = a.Int("api-port", 5556),
            DataDir = a.Text("data-dir"),
            TimeScale = a.Double("time-scale", 1),
            PasswordIterations = a.Int("password-iterations", 1000),
            SignInFailureLimit = int.MaxValue,
            SignUpsPerAddress = int.MaxValue,
            MinWorkerThreads = a.Int("min-worker-threads", 0) is var w && w > 0 ? w : null,
            MaxSessions = a.Text("max-sessions") is { } cap ? int.Parse(cap, System.Globalization.CultureInfo.InvariantCulture) : null,
        };
        if (a.Flag("no-bots")) options.BotDelay = null;
        // A node of a cluster on a shared PostgreSQL, as the service runs it (see tools/cluster-load.sh).
        options.PostgresConnectionString = a.Text("postgres");
        if (a.Flag("cluster"))
        {
            if (options.PostgresConnectionString is null) throw new ArgumentException("--cluster needs --postgres");
            options.Cluster = new Quorvin.Server.Cluster.ClusterSettings { SiloPort = a.Int("silo-port", 11111), GatewayPort = a.Int("gateway-port", 30000) };
        }
        var level = Enum.Parse<LogLevel>(a.Text("log-level", "Warning"), ignoreCase: true);
        a.CheckAllUsed();
        await using var server = await QuorvinServer.StartAsync(options, l => l.SetMinimumLevel(level).AddSimpleConsole());
        Console.WriteLine($"server listening on {server.WebSocketUrl} (accounts {server.AccountUrl}, API {server.ApiUrl}), pid {Environment.ProcessId}");
        try { await Task.Delay(Timeout.Infinite, stop); }
        catch (OperationCanceledException) { }
    }
}
