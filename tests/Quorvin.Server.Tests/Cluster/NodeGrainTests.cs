using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Hosting;
using Orleans.Runtime;
using Orleans.TestingHost;
using Quorvin.Server.Cluster;

namespace Quorvin.Server.Tests.Cluster;

/// <summary>
/// Node grains in an Orleans test cluster of three silos: a call for one node's sessions lands on that node's silo
/// whoever makes it, and once that silo is gone the call answers "not here" instead of reaching another node's.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class NodeGrainTests : IAsyncLifetime
{
    /// <summary>Each silo's node, recording what reached it (the silos share this process).</summary>
    private sealed class RecordingNode(ILocalSiloDetails silo) : ILocalNode
    {
        public static readonly ConcurrentDictionary<string, ConcurrentQueue<string>> Seen = new();

        public string Name => OrleansNodes.NameOf(silo.SiloAddress);

        private void Note(string what) => Seen.GetOrAdd(Name, _ => new()).Enqueue(what);

        public bool Send(long accountId, int command, string? dataJson, bool success, string? message)
        {
            Note($"send {accountId} {command} {dataJson}");
            return true;
        }

        public Task<bool> PushOwnRecordAsync(long accountId)
        {
            Note($"record {accountId}");
            return Task.FromResult(true);
        }

        public void Kick(long accountId) => Note($"kick {accountId}");
        public void LobbyLine(int area, string lineJson) => Note($"lobby {area} {lineJson}");

        public bool Deliver(LinkInfo to, List<NodeItem> items)
        {
            Note($"deliver {to.AccountId} {string.Join(",", items.Select(i => i.Command))}");
            return true;
        }

        public void AreaPush(List<AreaItem> items) => Note($"area {string.Join(",", items.Select(i => i.Command))}");
        public List<string> Rooms(int area) => [];
    }

    private sealed class Silo : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            silo.Services.AddSingleton<ILocalNode, RecordingNode>();
            // Each node claims its own grain from its own silo, as a server node does when it starts.
            silo.AddStartupTask(async (services, _) =>
            {
                var name = services.GetRequiredService<ILocalNode>().Name;
                Assert.True(await services.GetRequiredService<IGrainFactory>().GetGrain<INodeGrain>(name).Ping());
            });
        }
    }

    private TestCluster _cluster = null!;

    public async Task InitializeAsync()
    {
        var builder = new TestClusterBuilder(3);
        builder.AddSiloBuilderConfigurator<Silo>();
        _cluster = builder.Build();
        await _cluster.DeployAsync();
    }

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    private static string NameOf(SiloHandle silo) => OrleansNodes.NameOf(silo.SiloAddress);

    private static List<string> SeenBy(SiloHandle silo) =>
        RecordingNode.Seen.TryGetValue(NameOf(silo), out var q) ? q.ToList() : [];

    [Fact]
    public async Task Calls_for_a_node_land_on_its_silo_and_answer_not_here_once_it_is_gone()
    {
        var silos = _cluster.Silos.ToList();
        for (var i = 0; i < silos.Count; i++)
        {
            var node = _cluster.GrainFactory.GetGrain<INodeGrain>(NameOf(silos[i]));
            Assert.True(await node.Send(100 + i, 80001, "{\"n\":" + i + "}", true, null));
            await node.Kick(200 + i);
        }
        for (var i = 0; i < silos.Count; i++)
            Assert.Equal([$"send {100 + i} 80001 {{\"n\":{i}}}", $"kick {200 + i}"], SeenBy(silos[i]));

        var gone = silos[2];
        var before = silos.Take(2).Select(s => SeenBy(s).Count).ToList();
        await _cluster.KillSiloAsync(gone);
        // Until the cluster notices, calls may time out; after that, a fresh activation elsewhere answers false.
        var deadline = DateTime.UtcNow.AddSeconds(90);
        bool? delivered = null;
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                delivered = await _cluster.GrainFactory.GetGrain<INodeGrain>(NameOf(gone)).Send(7, 80001, null, true, null);
                if (delivered == false) break;
            }
            catch (Exception e) when (e is OrleansException or TimeoutException) { }
            await Task.Delay(200);
        }
        Assert.False(delivered);
        // Nothing meant for the dead node reached a live one.
        Assert.Equal(before, silos.Take(2).Select(s => SeenBy(s).Count).ToList());
    }
}
