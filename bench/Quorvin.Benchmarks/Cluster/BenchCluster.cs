using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Quorvin.Server.Cluster;
using Quorvin.Server.Hosting;
using Quorvin.Server.Sessions;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Benchmarks.Cluster;

/// <summary>
/// Servers for the one-node-against-cluster benchmarks, all in this process on the throwaway PostgreSQL of
/// <see cref="PostgresInstance"/>: one node on its own database, and three cluster nodes sharing another.
/// </summary>
internal static class BenchCluster
{
    private static ServerOptions Options(string database) => new()
    {
        Port = 0, ApiPort = 0, PasswordIterations = 1, SignUpsPerAddress = int.MaxValue, BotDelay = null,
        ServerProbeInterval = null, PostgresConnectionString = database,
    };

    /// <summary>A single node (no cluster) on a fresh database.</summary>
    public static async Task<ServerHandle> OneNodeAsync(Action<ServerOptions>? configure = null)
    {
        var options = Options(await (await PostgresInstance.GetAsync()).CreateDatabaseAsync("bench"));
        configure?.Invoke(options);
        return await QuorvinServer.StartAsync(options, _ => { });
    }

    /// <summary>Three cluster nodes on one fresh database, returned once each sees the two others live.</summary>
    public static async Task<List<ServerHandle>> ThreeNodesAsync(Action<ServerOptions>? configure = null)
    {
        var database = await (await PostgresInstance.GetAsync()).CreateDatabaseAsync("bench");
        var nodes = new List<ServerHandle>();
        for (var i = 0; i < 3; i++)
        {
            var options = Options(database);
            options.Cluster = new ClusterSettings { SiloPort = FreePort(), GatewayPort = FreePort(), ClusterId = "bench" };
            configure?.Invoke(options);
            nodes.Add(await QuorvinServer.StartAsync(options, _ => { }));
        }
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (nodes.Any(n => n.Services.GetRequiredService<IOtherNodes>().Live.Count < 2))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the cluster's nodes did not see each other");
            await Task.Delay(50);
        }
        return nodes;
    }

    private static int FreePort() => TestPorts.Free();
}
