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

    private static async Task<int> IdOf(TestClient c) => (await c.WaitForAsync(Commands.PLAYER)).To<Player>()!._id;

    private static async Task<SocketMsg> ActAsync(TestClient c, int type, int target) =>
        await c.AskAsync(Commands.FRIEND_ADD_MESSAGE, new C2SFriendAction { type = type, idTarget = target });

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

    private static async Task<int> RelationSeenBy(TestClient c, int other) =>
        (await c.AskAsync(Commands.PLAYER_PROFILE_FRIEND, other)).To<Player>()!.IsFriend;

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
        Assert.Empty(await RequestsOf(a));
        var waiting = Assert.Single(await RequestsOf(b));
        Assert.Equal((idA, "Anh Hùng", true), (waiting.user_id, waiting.name, waiting.online));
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
        await Task.Delay(100);
        Assert.False(Assert.Single(await FriendsOf(a)).online);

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
        Assert.Equal(FriendService.MsgRequestCancelled, (await ActAsync(a, FriendAction.Cancel, idB)).Message);
        Assert.Empty(await RequestsOf(b));

        await ActAsync(a, FriendAction.Request, idB);
        Assert.Equal(FriendService.MsgRequestDeclined, (await ActAsync(b, FriendAction.Cancel, idA)).Message);
        Assert.Equal(FriendStatus.None, await RelationSeenBy(a, idB));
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

        var found = (await a.AskAsync(Commands.FRIEND_SEARCH, "bảo")).To<List<S2CFriend>>()!;
        var row = Assert.Single(found);
        Assert.Equal((idB, "Hoàng Bảo Long", FriendStatus.Requested, true), (row.id, row.name, row.status, row.online));

        // "%" and "_" are letters here, not wildcards.
        Assert.Empty((await a.AskAsync(Commands.FRIEND_SEARCH, "%")).To<List<S2CFriend>>()!);
        Assert.Equal(["Ích_Khiêm"], (await a.AskAsync(Commands.FRIEND_SEARCH, "h_k")).To<List<S2CFriend>>()!.Select(f => f.name));
        Assert.Empty((await a.AskAsync(Commands.FRIEND_SEARCH, "o_l")).To<List<S2CFriend>>()!);

        var empty = await a.AskAsync(Commands.FRIEND_SEARCH, "  ");
        Assert.False(empty.Success);
        Assert.Equal(FriendService.MsgSearchEmpty, empty.Message);
    }
}

public sealed class FriendTestsOnPostgres : FriendTests
{
    protected override StoreKind Engine => StoreKind.Postgres;
}
