using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Quorvin.Server.Cluster;
using Quorvin.Server.Hosting;
using Quorvin.Server.Sessions;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Cluster;

/// <summary>Starts a server node of a test cluster on free silo and gateway ports.</summary>
public static class ClusterNode
{
    /// <summary>
    /// Other tests take free ports too, so a port found free may be taken by the time the silo binds it: the node is
    /// then started again on other ports.
    /// </summary>
    public static async Task<TestServer> StartAsync(TestStores.Place place, string clusterId, Action<ServerOptions>? configure = null)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await TestServer.StartOnAsync(place, o =>
                {
                    o.Cluster = new ClusterSettings { SiloPort = FreePort(), GatewayPort = FreePort(), ClusterId = clusterId };
                    configure?.Invoke(o);
                });
            }
            catch (Exception e) when (attempt < 3 && (e is AddressInUseException || e.InnerException is AddressInUseException))
            {
            }
        }
    }

    /// <summary>
    /// Starts <paramref name="count"/> nodes of one cluster into <paramref name="nodes"/> (so a failed start still
    /// leaves the started ones to dispose) and waits until every node sees all the others as live.
    /// </summary>
    public static async Task StartAllAsync(List<TestServer> nodes, int count, TestStores.Place place, string clusterId,
        Action<ServerOptions>? configure = null)
    {
        for (var i = 0; i < count; i++)
            nodes.Add(await StartAsync(place, clusterId, configure));
        await TableSteps.EventuallyAsync(() => nodes.All(n => Others(n).Live.Count == count - 1), "every node sees the others", 60);
    }

    public static IOtherNodes Others(TestServer n) => n.Handle.Services.GetRequiredService<IOtherNodes>();

    public static int FreePort() => TestPorts.Free();
}
