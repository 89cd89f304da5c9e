using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Quorvin.Mb;
using Quorvin.Server.Cluster;
using Quorvin.Server.Sessions;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Cluster;

/// <summary>
/// Three server nodes in one process, each a silo of one cluster on the run's PostgreSQL, with players whose
/// sessions are on different nodes at one table: it is listed, joined, quick-joined, invited to and played on
/// every node, and when its node stops in the middle of a round nobody loses a coin.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterTableTests : IAsyncLifetime
{
    private TestStores.Place _place = null!;
    private readonly List<TestServer> _nodes = [];

    public async Task InitializeAsync()
    {
        _place = await TestStores.NewPlaceAsync(StoreKind.Postgres);
        await ClusterNode.StartAllAsync(_nodes, 3, _place, "tables", o => o.Game = TableSteps.FastResults());
    }

    public async Task DisposeAsync()
    {
        foreach (var n in _nodes) await n.DisposeAsync();
    }

    private Task<TestClient> PlayerOn(int node) => _nodes[node].NewClientAsync(TestServer.NewName("tb"));

    private async Task<long> BalanceAsync(TestClient c) =>
        (await _nodes[0].Handle.Storage.GetAccountByNameAsync(c.UserName))!.Zen;

    private static async Task PlayRoundAsync(TestClient owner, params TestClient[] others)
    {
        await TableSteps.StartAsync(owner, others);
        var all = others.Prepend(owner).ToList();
        foreach (var p in all) await p.SendAsync(Commands.ROOM_ON_SORT_UI);
        // The last result step ends the deal for everybody, wherever his session is.
        foreach (var p in all)
            await p.WaitForAsync(Commands.ROOM_GAME_RESULT, m => m.To<MbBattle>() is { } b && b.CurrentResult == 8, 30);
    }

    [Fact]
    public async Task Players_on_three_nodes_list_join_quick_join_be_invited_to_and_play_one_table()
    {
        await using var owner = await PlayerOn(0);
        await using var joiner = await PlayerOn(1);
        await using var invitee = await PlayerOn(2);
        await using var quick = await PlayerOn(2);
        Assert.True((await joiner.AskAsync(Events.ROOMS, 0)).Success);

        var made = await owner.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000 });
        Assert.True(made.Success, made.Message);
        var room = made.To<Room>()!;
        // A viewer of the area on another node hears of the new table, and a list asked anywhere holds it.
        Assert.Equal(room.Id, (await joiner.WaitForAsync(Commands.ROOM_LIST, seconds: 30)).To<Room>()!.Id);
        Assert.Contains((await invitee.AskAsync(Events.ROOMS, 0, 30)).To<List<Room>>()!, r => r.Id == room.Id);

        var joined = await joiner.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false }, 30);
        Assert.True(joined.Success, joined.Message);
        Assert.Contains(joined.To<Room>()!.Members, m => m?.UserName == joiner.UserName);

        // A line said at the table and a record changed on the player's own node reach the table's node.
        await joiner.SendAsync(Commands.CHAT_MESSAGE_ROOM, new { Message = "Chào cả bàn" });
        Assert.Equal("Chào cả bàn", (await owner.WaitForAsync(Commands.CHAT_MESSAGE_ROOM, seconds: 30)).To<S2CMessageChat>()!.Message);
        Assert.True((await joiner.AskAsync(Commands.GET_FREE_COIN, null, 30)).Success);
        var claimed = await BalanceAsync(joiner);
        await owner.WaitForAsync(Commands.ROOM_UPDATE_OTHER_INFO, m => m.To<Player>() is { } p && p.UserName == joiner.UserName && p.Zen == claimed, 30);

        Assert.Contains((await owner.AskAsync(Commands.ROOM_INVITES, null, 30)).To<List<Member>>()!, m => m.UserName == invitee.UserName);
        Assert.True((await owner.AskAsync(Commands.ROOM_INVITE2, invitee.UserName, 30)).Success);
        Assert.Equal(room.Id, (await invitee.WaitForAsync(Events.INVITE_TO_ROOM, seconds: 30)).To<Room>()!.Id);
        await invitee.SendAsync(Commands.ROOM_INVITE, new { Accept = true, roomId = room.Id });
        Assert.True((await invitee.WaitForAsync(Commands.ROOM_CHANGE, seconds: 30)).Success);

        var fast = await quick.AskAsync(Commands.ROOM_CHANGE, new { IsFastJoin = true, RoomConfig = new RoomConfig { Area = 0, Cost = 5000 } }, 30);
        Assert.True(fast.Success, fast.Message);
        Assert.Equal(room.Id, fast.To<Room>()!.Id);
        // A second table of his own is refused with the one he sits at, hosted on another node.
        var second = await quick.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000 }, 30);
        Assert.False(second.Success);
        Assert.Equal(room.Id, second.To<Room>()!.Id);

        var before = new[] { owner, joiner, invitee, quick }.Select(BalanceAsync).Select(t => t.Result).Sum();
        await owner.SendAsync(Commands.ROOM_PLAY);
        foreach (var p in new[] { owner, joiner, invitee, quick }) Assert.True((await p.WaitForAsync(Commands.ROOM_PLAY, seconds: 30)).Success);
        // A swap from another node reaches the round and is answered there.
        var swap = await joiner.AskAsync(Events.MB_SWAP, new { Source = 0, Target = 12 }, 30);
        Assert.True(swap.Success, swap.Message);
        foreach (var p in new[] { owner, joiner, invitee, quick }) await p.SendAsync(Commands.ROOM_ON_SORT_UI);
        foreach (var p in new[] { owner, joiner, invitee, quick })
            await p.WaitForAsync(Commands.ROOM_GAME_RESULT, m => m.To<MbBattle>() is { } b && b.CurrentResult == 8, 30);

        // The deal moved Xu between the four (and its fee to the house), and the ledger still balances.
        var store = _nodes[1].Handle.Storage;
        Assert.Equal(0, await store.GetLedgerTotalAsync());
        var after = new[] { owner, joiner, invitee, quick }.Select(BalanceAsync).Select(t => t.Result).ToList();
        Assert.True(after.Sum() <= before);
        // The player's own record comes to his session on his node after the deal.
        Assert.Equal(after[1], (await joiner.WaitForAsync(Commands.PLAYER, m => m.To<Player>()!.Zen == after[1], 30)).To<Player>()!.Zen);

        // Leaving from another node frees him everywhere: a table of his own is his again.
        await joiner.SendAsync(Commands.ROOM_LEAVE);
        await owner.WaitForAsync(Commands.ROOM_OUT, seconds: 30);
        await TableSteps.EventuallyAsync(async () =>
            (await joiner.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000 }, 30)).Success, "a new table for the leaver", 30);
    }

    [Fact]
    public async Task A_tables_node_stopping_mid_round_refunds_the_pot_and_its_players_elsewhere_are_free_again()
    {
        var host = _nodes[0];
        await using var owner = await PlayerOn(0);
        await using var guest = await PlayerOn(1);
        var made = await owner.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000, RaisingChick = true });
        Assert.True(made.Success, made.Message);
        var room = made.To<Room>()!;
        Assert.True((await guest.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false }, 30)).Success);
        var before = await BalanceAsync(guest);
        await TableSteps.StartAsync(owner, guest);
        var store = _nodes[1].Handle.Storage;
        await TableSteps.EventuallyAsync(async () => await BalanceAsync(guest) < before, "the pot payment", 30);
        // In the round, his Xu stay where they are on his own node too.
        Assert.Equal(AccountCommands.InRound, (await guest.AskAsync(Commands.GET_FREE_COIN, null, 30)).Message);

        _nodes.Remove(host);
        await host.DisposeAsync();

        // The table is gone for him (told on his own node), his pot payment is back, and he may play again.
        await guest.WaitForAsync(Commands.ROOM_DELETE, seconds: 60);
        await TableSteps.EventuallyAsync(async () => await BalanceAsync(guest) == before, "the pot refund", 60);
        Assert.Equal(0, await store.GetLedgerTotalAsync());
        Assert.Equal(0, await store.GetBalanceAsync(Storage.Wallets.Pot(room.Id!)));
        await TableSteps.EventuallyAsync(async () =>
            (await guest.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000 }, 30)).Success, "a new table on a live node", 60);
    }

    [Fact]
    public async Task A_player_whose_node_goes_finds_his_seat_again_through_another_node_and_plays_on()
    {
        await using var owner = await PlayerOn(0);
        var guest = await PlayerOn(1);
        var room = (await owner.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000 }, 30)).To<Room>()!;
        Assert.True((await guest.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false }, 30)).Success);

        // His node stops: his session ends there (the table hears it from his node, or from the node's death) and the
        // table keeps his seat for the reconnection grace.
        var gone = _nodes[1];
        _nodes.Remove(gone);
        await gone.DisposeAsync();
        await guest.DisposeAsync();

        // Signed in again on the third node, he is back at his table there and plays the next round.
        await using var back = await _nodes[1].ConnectAsync(guest.UserName);
        var rejoined = await back.WaitForAsync(Commands.ROOM_RECONECT_JOIN_ROOM, seconds: 30);
        Assert.Equal(room.Id, rejoined.To<Room>()!.Id);
        Assert.Equal(guest.UserName, (await owner.WaitForAsync(Commands.ROOM_OTHER_RECONNECT, seconds: 30)).To<Member>()!.UserName);
        await PlayRoundAsync(owner, back);
        Assert.Equal(0, await _nodes[0].Handle.Storage.GetLedgerTotalAsync());
    }
}
