using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Quorvin.Server.Cluster;
using Quorvin.Server.Friends;
using Quorvin.Server.Sessions;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Cluster;

/// <summary>
/// Three server nodes in one process, each a silo of one cluster whose membership and data live in the run's
/// PostgreSQL: what a player on one node says or does reaches a player whose session is on another.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterNodeTests : IAsyncLifetime
{
    private TestStores.Place _place = null!;
    private readonly List<TestServer> _nodes = [];

    public async Task InitializeAsync()
    {
        _place = await TestStores.NewPlaceAsync(StoreKind.Postgres);
        // Every node sees the two others as live before the players arrive.
        await ClusterNode.StartAllAsync(_nodes, 3, _place, "test");
        Assert.All(_nodes, n => Assert.Equal(2, ClusterNode.Others(n).Live.Count));
    }

    public async Task DisposeAsync()
    {
        foreach (var n in _nodes) await n.DisposeAsync();
    }

    private static async Task<int> IdOf(TestClient c) => (await c.WaitForAsync(Commands.PLAYER)).To<Player>()!._id;

    /// <summary>Signs up on one node and opens the session on another.</summary>
    private async Task<TestClient> PlayerAsync(int signUpOn, int sessionOn, string display)
    {
        var name = TestServer.NewName("cl");
        Assert.True((await _nodes[signUpOn].SignUpAsync(name)).Success);
        var a = (await _nodes[signUpOn].Handle.Storage.GetAccountByNameAsync(name))!;
        a.DisplayName = display;
        await _nodes[signUpOn].Handle.Storage.UpdateAccountAsync(a);
        return await _nodes[sessionOn].ConnectAsync(name);
    }

    [Fact]
    public async Task Private_lines_lobby_lines_and_friend_requests_reach_a_player_on_another_node()
    {
        await using var a = await PlayerAsync(0, 0, "Lê An");
        await using var b = await PlayerAsync(0, 1, "Phạm Bình");
        await using var c = await PlayerAsync(2, 2, "Vũ Châu");
        var idA = await IdOf(a);
        var idB = await IdOf(b);

        Assert.True((await a.AskAsync(Commands.CHAT_MESSAGE_PRIVATE_SEND, new { Message = "Chào từ nút một", To = idB })).Success);
        var line = (await b.WaitForAsync(Commands.CHAT_MESSAGE_PRIVATE_SEND)).To<PrivateMessage>()!;
        Assert.Equal((idA, idB, "Chào từ nút một"), (line.From, line.To, line.Message));
        // Read on the addressee's node from the shared store.
        var logs = (await b.AskAsync(Commands.CHAT_MESSAGE_FRIEND)).To<List<ConversationLog>>()!;
        Assert.Equal(1, Assert.Single(logs).NotSeen);

        foreach (var p in new[] { a, b, c }) Assert.True((await p.AskAsync(Events.ROOMS, 1)).Success);
        await c.SendAsync(Commands.CHAT_MESSAGE_LOBBY, new { Message = "Ai chơi không?" });
        Assert.Equal("Ai chơi không?", (await a.WaitForAsync(Commands.CHAT_MESSAGE_LOBBY)).To<S2CMessageChat>()!.Message);
        Assert.Equal("Ai chơi không?", (await b.WaitForAsync(Commands.CHAT_MESSAGE_LOBBY)).To<S2CMessageChat>()!.Message);

        Assert.True((await a.AskAsync(Commands.FRIEND_ADD_MESSAGE, new C2SFriendAction { type = FriendAction.Request, idTarget = idB })).Success);
        Assert.Equal("Lê An muốn kết bạn với bạn", (await b.WaitForAsync(Commands.NOFICATION_ALL)).DataText());
    }

    [Fact]
    public async Task A_mail_and_a_gift_reach_a_player_whose_session_is_on_another_node()
    {
        await using var giver = await PlayerAsync(0, 0, "Đỗ Giang");
        await using var receiver = await PlayerAsync(0, 2, "Ngô Hà");
        var rid = await IdOf(receiver);
        var vip = (await _nodes[0].Handle.Storage.GetAccountByNameAsync(giver.UserName))!;
        (vip.VipLevel, vip.VipPoint) = (25, 40);
        await _nodes[0].Handle.Storage.UpdateAccountAsync(vip);

        Assert.True(await _nodes[1].Handle.Services.GetRequiredService<Quorvin.Server.Mail.MailService>().SendAsync(rid, "cross-node", "Thư", "…", 0));
        var box = await receiver.WaitForAsync(Commands.MAIL_LISTMAIL_ALL);
        Assert.Contains("cross-node", box.Json().EnumerateObject().Select(p => p.Name));

        var before = (await _nodes[0].Handle.Storage.GetAccountByIdAsync(rid))!.Zen;
        var gift = await giver.AskAsync(Commands.NH_TANGXU_INFO, new { amount = 40_000L, idTarget = rid.ToString(), Password = "abc123x" });
        Assert.True(gift.Success, gift.Message);
        var record = await receiver.WaitForAsync(Commands.PLAYER, m => m.To<Player>()!.Zen == before + 40_000);
        Assert.Equal(rid, record.To<Player>()!._id);
        // The session on the receiver's node holds the new record too.
        Assert.Equal(before + 40_000, _nodes[2].Handle.Services.GetRequiredService<SessionHub>().Find(rid)!.Account.Zen);
    }

    [Fact]
    public async Task A_sign_in_on_another_node_ends_the_older_session()
    {
        await using var first = await PlayerAsync(0, 1, "Trần Dũng");
        await using var second = await _nodes[2].ConnectAsync(first.UserName);
        var kicked = await first.WaitForAsync(Commands.LOGIN_OTHER_DEVICE);
        Assert.True(kicked.Success);
        // The newer session keeps working, and the presence row names its node.
        Assert.True((await second.AskAsync(Commands.CHAT_MESSAGE_FRIEND)).Success);
        var delivery = _nodes[0].Handle.Services.GetRequiredService<Delivery>();
        Assert.Equal(_nodes[2].Handle.Services.GetRequiredService<Hosting.ServerOptions>().NodeName,
            await delivery.NodeOfAsync(await IdOf(second)));
    }

    [Fact]
    public async Task Two_first_sign_ins_on_two_nodes_at_once_leave_the_newer_session()
    {
        var name = TestServer.NewName("first");
        Assert.True((await _nodes[0].SignUpAsync(name)).Success);
        // The test holds the presence table so that both nodes' first writes of the account wait together and then
        // run at the same moment, with no row for either to find.
        await using var db = new Npgsql.NpgsqlConnection(_place.Location);
        await db.OpenAsync();
        var hold = await db.BeginTransactionAsync();
        await using (var lockCmd = new Npgsql.NpgsqlCommand("LOCK TABLE presence IN SHARE ROW EXCLUSIVE MODE", db, hold))
            await lockCmd.ExecuteNonQueryAsync();
        await using var older = await _nodes[1].ConnectAsync(name);
        await using var newer = await _nodes[2].ConnectAsync(name);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (await PresenceWaitersAsync() < 2 && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.True(await PresenceWaitersAsync() >= 2);
        await hold.CommitAsync();

        Assert.True((await older.WaitForAsync(Commands.LOGIN_OTHER_DEVICE)).Success);
        Assert.True((await newer.AskAsync(Commands.CHAT_MESSAGE_FRIEND)).Success);
        var delivery = _nodes[0].Handle.Services.GetRequiredService<Delivery>();
        Assert.Equal(_nodes[2].Handle.Services.GetRequiredService<Hosting.ServerOptions>().NodeName,
            await delivery.NodeOfAsync(await IdOf(newer)));

        async Task<long> PresenceWaitersAsync()
        {
            // Sessions waiting for the table: a statement waits there already while it is parsed.
            await using var cmd = new Npgsql.NpgsqlCommand(
                "SELECT COUNT(DISTINCT pid) FROM pg_locks WHERE NOT granted AND relation = 'presence'::regclass", db);
            return (long)(await cmd.ExecuteScalarAsync())!;
        }
    }

    [Fact]
    public async Task The_pots_of_a_dead_nodes_tables_go_back_to_their_payers_and_a_live_nodes_stay()
    {
        var store = _nodes[0].Handle.Storage;
        var name = TestServer.NewName("pot");
        Assert.True((await _nodes[0].SignUpAsync(name)).Success);
        var payer = Storage.Wallets.Player((await store.GetAccountByNameAsync(name))!.Id);
        var before = await store.GetBalanceAsync(payer);
        var liveNode = _nodes[1].Handle.Services.GetRequiredService<Hosting.ServerOptions>().NodeName;
        // Two stakes: one at a table of a node that died (its name is no member of the cluster), one at a live node's.
        foreach (var (table, node) in new[] { ("900001", "127.0.0.1:1@1"), ("900002", liveNode) })
        {
            await Quorvin.Server.Game.PotRecovery.RecordOwnerAsync(store, table, node);
            Assert.True((await store.BookAsync([new Storage.Movement(payer, Storage.Wallets.Pot(table), 7_000)], "stake")).Ok);
        }

        await _nodes[2].Handle.Services.GetRequiredService<DeadNodeSweeper>().SweepAsync(default);
        // A second sweep (another live node doing the same) pays nothing twice.
        await _nodes[0].Handle.Services.GetRequiredService<DeadNodeSweeper>().SweepAsync(default);

        Assert.Equal(before - 7_000, await store.GetBalanceAsync(payer));
        Assert.Equal(0, await store.GetBalanceAsync(Storage.Wallets.Pot("900001")));
        Assert.Equal(7_000, await store.GetBalanceAsync(Storage.Wallets.Pot("900002")));
        Assert.Equal(0, await store.GetLedgerTotalAsync());
    }
}
