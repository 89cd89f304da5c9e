using Quorvin.Server.Game;
using Quorvin.Server.Storage;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Hardening;

/// <summary>
/// The table holds its players' seats from the moment it reads their balances for a deal until the round is over:
/// what it read stays covered, and a deal that does not happen gives the seats free again.
/// </summary>
public sealed class HeldSeatsTests
{
    private const long Start = 1_000_000;

    /// <summary>A safe needs a VIP level.</summary>
    private static void Vip(AccountRow a) => (a.VipLevel, a.VipPoint) = (25, 40);

    [Fact]
    public async Task A_balance_moved_to_the_safe_just_before_the_deal_is_what_the_start_sees_and_the_seats_stay_free()
    {
        await using var server = await TestServer.StartAsync(o => o.Game = TableSteps.FastResults());
        await using var a = await server.NewClientAsync(adjust: Vip);
        await using var b = await server.NewClientAsync();
        await TableSteps.OpenAsync(a, [b]);
        Assert.True((await a.AskAsync(Commands.NH_KETSAT_CREATE, "safe-pass1")).Success);
        // The table read a's balance when he sat down; the safe takes most of it afterwards.
        Assert.True((await a.AskAsync(Commands.NH_KETSAT_GOIXU, Start - 50_000)).Success);

        var refused = await a.AskAsync(Commands.ROOM_PLAY);
        Assert.False(refused.Success);
        Assert.Contains("không đủ", refused.Message);
        Assert.False(server.Handle.Lobby.InRound(a.UserName));
        Assert.False(server.Handle.Lobby.InRound(b.UserName));
        Assert.True((await a.AskAsync(Commands.NH_KETSAT_GOIXU, 10_000L)).Success);
        Assert.Equal(0, await server.Handle.Storage.GetLedgerTotalAsync());
    }

    [Fact]
    public async Task A_deal_whose_settlement_fails_is_dropped_its_pot_paid_back_and_the_seats_freed()
    {
        var store = SqliteGameStorage.InMemory();
        await using var server = await TestServer.StartAsync(o => { o.Storage = store; o.Game = TableSteps.FastResults(); });
        await using var a = await server.NewClientAsync(adjust: Vip);
        await using var b = await server.NewClientAsync();
        var room = await TableSteps.OpenAsync(a, [b], pot: true);
        await TableSteps.StartAsync(a, b);
        Assert.True(server.Handle.Lobby.InRound(a.UserName));
        Assert.Equal(2 * 5000, await server.Handle.Storage.GetBalanceAsync(Wallets.Pot(room.Id!)));

        // The settlement's transaction fails before its commit; the refund after it goes through.
        var failures = 1;
        store.BeforeCommit = _ => Interlocked.Decrement(ref failures) >= 0 ? throw new IOException("disk gone") : Task.CompletedTask;
        await a.SendAsync(Commands.ROOM_ON_SORT_UI);
        await b.SendAsync(Commands.ROOM_ON_SORT_UI);
        var dropped = await a.WaitForAsync(Commands.ROOM_DROP_GAME);
        Assert.Equal(GameTexts.Dropped, dropped.Message);

        await TableSteps.EventuallyAsync(() => !server.Handle.Lobby.InRound(a.UserName) && !server.Handle.Lobby.InRound(b.UserName),
            "the seats are free again");
        Assert.Equal(0, await server.Handle.Storage.GetBalanceAsync(Wallets.Pot(room.Id!)));
        foreach (var p in new[] { a, b })
            Assert.Equal(Start, (await server.Handle.Storage.GetAccountByNameAsync(p.UserName))!.Zen);
        Assert.Equal(0, await server.Handle.Storage.GetLedgerTotalAsync());
        Assert.True((await a.AskAsync(Commands.NH_KETSAT_CREATE, "safe-pass1")).Success);
        Assert.True((await a.AskAsync(Commands.NH_KETSAT_GOIXU, 10_000L)).Success);
    }
}
