using Quorvin.Server.Cluster;
using Quorvin.Server.Hosting;
using Quorvin.Server.Lobby;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Cluster;

/// <summary>Cluster nodes share the bot accounts: a bot one node plays is never seated by another at the same time.</summary>
public sealed class BotClaimTests
{
    private static BotPool PoolOf(Storage.IGameStorage store, string node) =>
        new(store, new ServerOptions { Cluster = new ClusterSettings(), NodeName = node });

    [Fact]
    public async Task Two_nodes_taking_bots_at_once_never_take_the_same_and_a_released_bot_serves_the_other()
    {
        var place = await TestStores.NewPlaceAsync(StoreKind.Postgres);
        await using var store = place.Open();
        await store.InitAsync();
        var (a, b) = (PoolOf(store, "10.0.0.1:1@1"), PoolOf(store, "10.0.0.2:1@1"));
        // The first bots exist before the race, as on a running cluster.
        var seed = await a.TakeAsync(5000);
        Assert.NotNull(seed);
        a.Release(seed!.UserName);

        var takes = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() => (i % 2 == 0 ? a : b).TakeAsync(5000))));
        var names = takes.Select(t => t!.UserName).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());

        // A bot node a lets go of can be claimed by node b once its claim is gone.
        var freed = takes[0]!.UserName;
        a.Release(freed);
        await TableSteps.EventuallyAsync(async () =>
        {
            var next = await b.TakeAsync(5000);
            if (next!.UserName == freed) return true;
            b.Release(next.UserName);
            return false;
        }, "node b taking the bot node a released", 30);
        Assert.Equal(0, await store.GetLedgerTotalAsync());
    }
}
