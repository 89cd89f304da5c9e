using Quorvin.Server.Hosting;
using Quorvin.Server.Lobby;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Game;

/// <summary>One node's bots: many tables filling at once get distinct, funded bots, and freed bots come back.</summary>
public sealed class BotPoolTests
{
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Parallel_takes_past_a_batch_get_distinct_funded_bots_and_released_ones_are_reused(StoreKind kind)
    {
        var place = await TestStores.NewPlaceAsync(kind);
        await using var store = place.Open();
        await store.InitAsync();
        var pool = new BotPool(store, new ServerOptions { StartingCoins = 1000 });

        // Enough takes at once that new bots are made in batches while others are being funded.
        var takes = await Task.WhenAll(Enumerable.Range(0, 60).Select(_ => Task.Run(() => pool.TakeAsync(5000))));
        var names = takes.Select(t => t!.UserName).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var bot in takes)
            Assert.True(await store.GetBalanceAsync(Storage.Wallets.Player(bot!.Id)) >= 5000, bot.UserName);

        // Freed bots (and the spare ones of a batch) serve the next takes: no new bot is made for them, and none
        // of them is a bot still at a table.
        var made = (await store.GetBotAccountsAsync()).Count;
        foreach (var bot in takes.Take(10)) pool.Release(bot!.UserName);
        var again = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Task.Run(() => pool.TakeAsync(5000))));
        Assert.Equal(made, (await store.GetBotAccountsAsync()).Count);
        var stillSeated = takes.Skip(10).Select(t => t!.UserName).ToHashSet();
        Assert.DoesNotContain(again, t => stillSeated.Contains(t!.UserName));
        Assert.Equal(10, again.Select(t => t!.UserName).Distinct().Count());
        Assert.Equal(0, await store.GetLedgerTotalAsync());
    }
}
