/*
 * Drives the friend feature through connected clients: requests, acceptance, withdrawal, removal,
 * search and online status. Small helpers wrap the session commands, and the tests compare what
 * each side sees after every step, since one relation reads differently from its two ends. Most
 * tests use the single server started for them, while the presence test starts two named servers
 * over one shared store. The derived class at the end repeats all cases on the other engine.
 */
using Quorvin.Server.Friends;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Friends;

public class FriendTests : IAsyncLifetime
{
    /// <summary>The engine under the server; <see cref="FriendTestsOnPostgres"/> runs every case again on PostgreSQL.</summary>
    protected virtual StoreKind Engine => StoreKind.Sqlite;

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store: Engine);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<TestClient> PlayerAsync(string display) => _server.NewClientAsync(adjust: a => a.DisplayName = display);

    /// <summary>
    /// The id comes from the `PLAYER` record the client receives, and the other commands use it to
    /// address that player.
    /// </summary>
    private static async Task<int> IdOf(TestClient c) => (await c.WaitForAsync(Commands.PLAYER)).To<Player>()!._id;

    /// <summary>
    /// Returns the reply whether it succeeded or not, so a caller that needs success has to assert
    /// it.
    /// </summary>
    private static async Task<SocketMsg> ActAsync(TestClient c, int type, int target) =>
        await c.AskAsync(Commands.FRIEND_ADD_MESSAGE, new C2SFriendAction { type = type, idTarget = target });

    /// <summary>
    /// Argument 0 asks `FRIEND_LIST` for friends, while `RequestsOf` passes 1 to the same command
    /// for requests waiting on this player. The total is checked against the rows on each call.
    /// </summary>
    private static async Task<List<ListFriend>> FriendsOf(TestClient c)
    {
        var r = await c.AskAsync(Commands.FRIEND_LIST, 0);
        Assert.True(r.Success, r.Message);
        var list = r.To<S2CListFriend>()!;
        Assert.Equal(list.friends!.Count, list.total_friends);
        return list.friends;
    }

    private static async Task<List<ListFriend>> RequestsOf(TestClient c) =>
        (await c.AskAsync(Commands.FRIEND_LIST, 1)).To<S2CListFriendRequest>()!.friends_accept!;

    /// <summary>
    /// The value is relative to the asker: after A asks B, A reads `Requested` and B reads `Asked`.
    /// </summary>
    private static async Task<int> RelationSeenBy(TestClient c, int other) =>
        (await c.AskAsync(Commands.PLAYER_PROFILE_FRIEND, other)).To<Player>()!.IsFriend;

    /// <summary>The single friend's online flag once it shows <paramref name="expected"/> (or after a generous wait).</summary>
    private static async Task<bool> OnlineSettlesAsync(TestClient c, bool expected)
    {
        // The server handles a closed connection in its own time, so the flag is polled every 20
        // ms for up to 20 seconds. The list is read before the deadline is tested, so there is
        // always a value, and on timeout the last one is returned for the caller's assert to fail
        // on. It needs exactly one friend in the list.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        bool online;
        while ((online = Assert.Single(await FriendsOf(c)).online) != expected && DateTime.UtcNow < deadline) await Task.Delay(20);
        return online;
    }

    [Fact]
    public async Task A_friend_online_on_another_server_sharing_the_data_shows_online_until_he_leaves_or_his_server_restarts()
    {
        // Both servers open this place, so each sees the other's rows. It is deleted in the
        // `finally`, after the `await using` servers inside the `try` have been disposed.
        var place = await TestStores.NewPlaceAsync(Engine);
        try
        {
            await using var one = await TestServer.StartOnAsync(place, o => o.NodeName = "one");
            // Not `await using`, because this server has to be stopped halfway through the test.
            var two = await TestServer.StartOnAsync(place, o => o.NodeName = "two");
            await using var a = await one.NewClientAsync(adjust: r => r.DisplayName = "Cao Minh");
            var b = await two.NewClientAsync(adjust: r => r.DisplayName = "Đỗ Lan");
            var idA = await IdOf(a);
            var idB = await IdOf(b);
            // The request goes from the node holding A; B's node answers it from the same tables.
            Assert.True((await ActAsync(a, FriendAction.Request, idB)).Success);
            Assert.True((await ActAsync(b, FriendAction.Accept, idA)).Success);
            // A's server holds no session for B, so the flag has to come from the shared data.
            Assert.True(Assert.Single(await FriendsOf(a)).online);

            await b.DisposeAsync();
            Assert.False(await OnlineSettlesAsync(a, false));

            // B back on node two, then node two stops without its sessions ending cleanly and starts again.
            b = await two.ConnectAsync(b.UserName);
            // B reconnected under the same user name, so the account, `idB` and the friendship
            // still apply.
            Assert.True(await OnlineSettlesAsync(a, true));
            // A separate handle on the same data, which still works after node two has stopped.
            await using (var stale = place.Open())
            {
                await stale.InitAsync();
                await two.DisposeAsync();
                // Put back the row a killed process would have left behind.
                await stale.InTransactionAsync(async (db, tx) =>
                {
                    // Inserted only after node two's shutdown, which could otherwise clear the
                    // row. If one is still there, `DO NOTHING` keeps it and the insert does not
                    // fail.
                    await using var cmd = Storage.Sql.Command(db, tx,
                        "INSERT INTO presence (account_id, node, since) VALUES (@id, 'two', 'x') ON CONFLICT (account_id) DO NOTHING", ("@id", (long)idB));
                    return await cmd.ExecuteNonQueryAsync();
                });
                // Nobody is connected as B now; the leftover row alone makes him look online.
                Assert.True(Assert.Single(await FriendsOf(a)).online);
            }
            // The name must again be "two", since that ties the leftover row to this node. The
            // next assert does not poll, so the row has to be dealt with by the time
            // `StartOnAsync` returns.
            await using var again = await TestServer.StartOnAsync(place, o => o.NodeName = "two");
            Assert.False(Assert.Single(await FriendsOf(a)).online);
            await b.DisposeAsync();
        }
        finally { place.Delete(); }
    }

    [Fact]
    public async Task Two_players_become_friends_the_other_side_hears_it_and_either_may_end_it()
    {
        await using var a = await PlayerAsync("Anh Hùng");
        await using var b = await PlayerAsync("Bích Ngọc");
        var idA = await IdOf(a);
        var idB = await IdOf(b);

        var sent = await ActAsync(a, FriendAction.Request, idB);
        Assert.True(sent.Success, sent.Message);
        Assert.Equal(FriendService.MsgRequestSent, sent.Message);
        Assert.Equal("Anh Hùng muốn kết bạn với bạn", (await b.WaitForAsync(Commands.NOFICATION_ALL)).DataText());
        Assert.Equal(FriendStatus.Requested, await RelationSeenBy(a, idB));
        Assert.Equal(FriendStatus.Asked, await RelationSeenBy(b, idA));
        // A's outgoing request is not listed as waiting on A; only B has something to answer.
        Assert.Empty(await RequestsOf(a));
        var waiting = Assert.Single(await RequestsOf(b));
        Assert.Equal((idA, "Anh Hùng", true), (waiting.user_id, waiting.name, waiting.online));
        // Repeating a request that is still pending is refused.
        Assert.False((await ActAsync(a, FriendAction.Request, idB)).Success);

        var accepted = await ActAsync(b, FriendAction.Accept, idA);
        Assert.True(accepted.Success, accepted.Message);
        Assert.Equal("Bích Ngọc đã đồng ý kết bạn với bạn", (await a.WaitForAsync(Commands.NOFICATION_ALL)).DataText());
        Assert.Empty(await RequestsOf(b));
        Assert.Equal([idB], (await FriendsOf(a)).Select(f => f.user_id));
        var friend = Assert.Single(await FriendsOf(b));
        Assert.Equal((idA, true, FriendService.GameName), (friend.user_id, friend.online, friend.game_play));
        Assert.Equal(FriendStatus.Friends, await RelationSeenBy(a, idB));
        Assert.Equal(FriendStatus.Friends, await RelationSeenBy(b, idA));

        // Offline friends stay listed, shown offline.
        await b.DisposeAsync();
        Assert.False(await OnlineSettlesAsync(a, false));

        // B is offline by now, so ending the friendship needs only one side. A second removal
        // finds nothing and gets `MsgNotFriends`.
        Assert.True((await ActAsync(a, FriendAction.Remove, idB)).Success);
        Assert.Empty(await FriendsOf(a));
        Assert.Equal(FriendStatus.None, await RelationSeenBy(a, idB));
        Assert.Equal(FriendService.MsgNotFriends, (await ActAsync(a, FriendAction.Remove, idB)).Message);
    }

    [Fact]
    public async Task A_request_may_be_withdrawn_or_declined_and_crossed_requests_make_friends()
    {
        await using var a = await PlayerAsync("Cao Thắng");
        await using var b = await PlayerAsync("Diệu Linh");
        var idA = await IdOf(a);
        var idB = await IdOf(b);

        await ActAsync(a, FriendAction.Request, idB);
        // `Cancel` serves both ends of a request: from the sender it withdraws, and from the
        // receiver, as below, it declines. The reply text tells which happened.
        Assert.Equal(FriendService.MsgRequestCancelled, (await ActAsync(a, FriendAction.Cancel, idB)).Message);
        Assert.Empty(await RequestsOf(b));

        await ActAsync(a, FriendAction.Request, idB);
        Assert.Equal(FriendService.MsgRequestDeclined, (await ActAsync(b, FriendAction.Cancel, idA)).Message);
        Assert.Equal(FriendStatus.None, await RelationSeenBy(a, idB));
        // A declined request is gone, so it cannot be accepted afterwards.
        Assert.Equal(FriendService.MsgNoRequest, (await ActAsync(b, FriendAction.Accept, idA)).Message);

        // Asking someone who already asked you is an acceptance.
        await ActAsync(a, FriendAction.Request, idB);
        var crossed = await ActAsync(b, FriendAction.Request, idA);
        Assert.Equal(FriendService.MsgBecameFriends, crossed.Message);
        Assert.Single(await FriendsOf(a));
    }

    [Theory]
    [InlineData(0, FriendService.MsgSelf)]
    [InlineData(1, FriendService.MsgNoPlayer)]
    [InlineData(2, FriendService.MsgBadAction)]
    public async Task Bad_targets_and_actions_are_refused(int which, string text)
    {
        await using var a = await PlayerAsync("Én Vàng");
        var me = await IdOf(a);
        // 987654 is an id with no account, and 9 is not a known action. `me + 1` keeps the last
        // case clear of the rule against choosing oneself.
        var r = which switch
        {
            0 => await ActAsync(a, FriendAction.Request, me),
            1 => await ActAsync(a, FriendAction.Request, 987654),
            _ => await ActAsync(a, 9, me + 1),
        };
        Assert.False(r.Success);
        Assert.Equal(text, r.Message);
    }

    [Fact]
    public async Task Search_finds_other_players_by_part_of_their_name_with_the_relation_and_takes_the_text_literally()
    {
        await using var a = await PlayerAsync("Gia Bảo");
        await using var b = await PlayerAsync("Hoàng Bảo Long");
        await using var c = await PlayerAsync("Ích_Khiêm");
        var idB = await IdOf(b);
        await ActAsync(a, FriendAction.Request, idB);

        // "bảo" also occurs in the searcher's own name, "Gia Bảo", so a single row shows that the
        // searcher is left out. It also shows that "b" matches "B".
        var found = (await a.AskAsync(Commands.FRIEND_SEARCH, "bảo")).To<List<S2CFriend>>()!;
        var row = Assert.Single(found);
        Assert.Equal((idB, "Hoàng Bảo Long", FriendStatus.Requested, true), (row.id, row.name, row.status, row.online));

        // "%" and "_" are letters here, not wildcards.
        Assert.Empty((await a.AskAsync(Commands.FRIEND_SEARCH, "%")).To<List<S2CFriend>>()!);
        Assert.Equal(["Ích_Khiêm"], (await a.AskAsync(Commands.FRIEND_SEARCH, "h_k")).To<List<S2CFriend>>()!.Select(f => f.name));
        // This is the telling case: as a wildcard, "o_l" would match "o L" in "Bảo Long", whereas
        // "h_k" finds "Ích_Khiêm" under either reading.
        Assert.Empty((await a.AskAsync(Commands.FRIEND_SEARCH, "o_l")).To<List<S2CFriend>>()!);

        // Blank text is refused with a message instead of being treated as a search that matches
        // everybody.
        var empty = await a.AskAsync(Commands.FRIEND_SEARCH, "  ");
        Assert.False(empty.Success);
        Assert.Equal(FriendService.MsgSearchEmpty, empty.Message);
    }
}

/// <summary>
/// Inherits the tests, including the two-server one, which passes `Engine` to `NewPlaceAsync`
/// itself.
/// </summary>
public sealed class FriendTestsOnPostgres : FriendTests
{
    protected override StoreKind Engine => StoreKind.Postgres;
}
