using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Configuration;
using Microsoft.Extensions.Hosting;
using Orleans.Hosting;
using Quorvin.Server.Sessions;

namespace Quorvin.Server.Cluster;

/// <summary>
/// Makes the server process a silo of its cluster: ADO.NET membership in the server's PostgreSQL database, the
/// silo and gateway ports, and the node grain that carries the other nodes' calls to this node's sessions.
/// </summary>
public static class ClusterHosting
{
    public static void AddNode(WebApplicationBuilder builder, ClusterSettings settings, string connectionString)
    {
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton<ILocalNode, HubNode>();
        builder.Services.AddSingleton<IOtherNodes, OrleansNodes>();
        builder.Services.AddSingleton<DeadNodeSweeper>();
        builder.Services.AddSingleton<ClusterTables>();
        ((IHostApplicationBuilder)builder).UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = "quorvin";
            });
            silo.UseAdoNetClustering(o =>
            {
                o.Invariant = "Npgsql";
                o.ConnectionString = connectionString;
            });
            silo.ConfigureEndpoints(settings.Address, settings.SiloPort, settings.GatewayPort);
            // A node leaving must not take the other nodes' table and node grains with it: the distributed directory
            // keeps every live activation registered when a silo's directory partition goes (the default directory
            // would deactivate the activations registered there, and the next call would find no table).
#pragma warning disable ORLEANSEXP003 // Orleans marks it for evaluation; see docs/cluster.md.
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            // A dead node is declared dead quickly, so its players' next calls find the right answer soon.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(2);
                o.NumMissedProbesLimit = 2;
                o.NumVotesForDeathDeclaration = 1;
            });
        });
    }

    /// <summary>
    /// After the silo started: takes the node's name, claims its node grain and settles what dead nodes left, then
    /// keeps settling as the cluster declares more of them dead.
    /// </summary>
    public static async Task JoinAsync(IServiceProvider services, CancellationToken ct)
    {
        var options = services.GetRequiredService<Hosting.ServerOptions>();
        options.NodeName = OrleansNodes.NameOf(services.GetRequiredService<Orleans.Runtime.ILocalSiloDetails>().SiloAddress);
        await ClaimNodeGrainAsync(services, options.NodeName, ct);
        await services.GetRequiredService<DeadNodeSweeper>().StartAsync(ct);
    }

    /// <summary>
    /// Activates this node's own grain on this silo. A stale activation of the same name answers false and goes
    /// away; the next try places it here.
    /// </summary>
    private static async Task ClaimNodeGrainAsync(IServiceProvider services, string nodeName, CancellationToken ct)
    {
        var grains = services.GetRequiredService<IGrainFactory>();
        for (var attempt = 0; attempt < 50; attempt++)
        {
            if (await grains.GetGrain<INodeGrain>(nodeName).Ping()) return;
            await Task.Delay(TimeSpan.FromMilliseconds(100), ct);
        }
        throw new InvalidOperationException("This node's grain stays on another silo.");
    }
}
