/*
 * Checks the table rules seen by players: creating, listing, opening, seating, voting, inviting,
 * leaving and reconnecting. Each test starts its own server, signs in clients and reads the
 * results from replies, from messages pushed to the other clients, and sometimes from the server's
 * lobby. CreateAsync and OpenAsync fail the test when the server refuses, so tests that expect a
 * refusal send the command themselves. The server is started on the store named by Engine, which a
 * subclass overrides to repeat the whole set on PostgreSQL.
 */
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests;

public class TableTests : IAsyncLifetime
{
    /// <summary>The engine under the server; <see cref="TableTestsOnPostgres"/> runs every case again on PostgreSQL.</summary>
    protected virtual StoreKind Engine => StoreKind.Sqlite;

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o =>
    {
        // Half a minute keeps both timers out of the way: a dropped player is back well before it,
        // and votes are settled by voting and not by expiry.
        o.ReconnectGrace = TimeSpan.FromSeconds(30);
        o.VoteKickTimeout = TimeSpan.FromSeconds(30);
    }, Engine);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static object Config(int cost = 5000, string? password = null, bool approval = false, int area = 0) => new RoomConfig
    {
        Area = area, Cost = cost, Password = password, Approval = approval,
    };

    private static async Task<Room> CreateAsync(TestClient c, object config)
    {
        var r = await c.AskAsync(Commands.ROOM_NEW, config);
        Assert.True(r.Success, r.Message);
        return r.To<Room>()!;
    }

    /// <summary>
    /// Sends a RoomConfig only when there is a password to give, so the call without one also
    /// covers opening a table with no config at all. The cast to object is needed because the two
    /// anonymous types differ.
    /// </summary>
    private static async Task<Room> OpenAsync(TestClient c, Room room, string? password = null)
    {
        var body = password is null
            ? (object)new { RoomId = room.Id, IsFastJoin = false }
            : new { RoomId = room.Id, IsFastJoin = false, RoomConfig = new RoomConfig { Password = password } };
        var r = await c.AskAsync(Commands.ROOM_CHANGE, body);
        Assert.True(r.Success, r.Message);
        return r.To<Room>()!;
    }

    [Fact]
    public async Task A_second_viewer_sees_tables_appear_change_and_disappear()
    {
        await using var viewer = await _server.NewClientAsync();
        await using var owner = await _server.NewClientAsync();
        await using var guest = await _server.NewClientAsync();
        // The viewer asks for area 0 before any table exists and does not ask again; what he
        // learns afterwards comes from pushed messages.
        Assert.True((await viewer.AskAsync(Events.ROOMS, 0)).Success);

        var room = await CreateAsync(owner, Config());
        Assert.Equal(owner.UserName, room.Owner);
        Assert.Equal(owner.UserName, room.Members[0]!.UserName);
        var listed = (await viewer.WaitForAsync(Commands.ROOM_LIST)).To<Room>()!;
        Assert.Equal(room.Id, listed.Id);

        var list = (await guest.AskAsync(Events.ROOMS, 0)).To<List<Room>>()!;
        Assert.Contains(list, r => r.Id == room.Id);
        var joined = await OpenAsync(guest, room);
        Assert.Equal(guest.UserName, joined.Members[1]!.UserName);
        Assert.Equal(guest.UserName, (await owner.WaitForAsync(Commands.ROOM_JOIN)).To<Member>()!.UserName);
        // Matched on two taken seats, so a change message with another number of members does not
        // satisfy the wait.
        await viewer.WaitForAsync(Commands.ROOM_CHANGE_MEMBER, m => m.To<Room>()!.Members.Count(x => x is not null) == 2);

        await guest.SendAsync(Commands.ROOM_LEAVE);
        Assert.Equal(guest.UserName, (await owner.WaitForAsync(Commands.ROOM_OUT)).To<Member>()!.UserName);
        // The last player's leaving closes the table. The removal message carries the bare room id
        // as its data, and waiting for it first makes the look into the lobby below reliable.
        await owner.SendAsync(Commands.ROOM_LEAVE);
        Assert.Equal(room.Id, (await viewer.WaitForAsync(Commands.ROOM_REMOMVE)).DataText());
        Assert.Empty(_server.Handle.Lobby.Tables);
    }

    [Fact]
    public async Task Creating_and_opening_follow_the_money_rules()
    {
        await using var poor = await _server.NewClientAsync();
        // 1,000,000 Xu: not enough to create at 30,000 (50 x), one Xu short of opening at 50,000 (20 x).
        var refused = await poor.AskAsync(Commands.ROOM_NEW, Config(cost: 30000));
        // Creating at 30,000 needs 30,000 x 50 = 1,500,000 Xu, which is more than the 1,000,000 a
        // new player has.
        Assert.False(refused.Success);
        Assert.Equal("Bạn không đủ điều kiện tạo bàn !", refused.Message);
        // Money cannot be the reason here: 12,345 x 50 = 617,250 is within his balance. The stake
        // itself is not an accepted one.
        Assert.False((await poor.AskAsync(Commands.ROOM_NEW, Config(cost: 12345))).Success);
        // At the default stake of 5,000 he needs only 250,000 Xu, so it is the one-character
        // password that is refused; other tests here create tables with two characters and more.
        Assert.False((await poor.AskAsync(Commands.ROOM_NEW, Config(password: "x"))).Success);
        Assert.False((await poor.AskAsync(Commands.ROOM_NEW, Config(cost: 10000000, area: 2))).Success);

        await using var rich = await _server.NewClientAsync();
        // Funding adds to the starting balance, giving 11,000,000 Xu. That is well over the 50,000
        // x 50 = 2,500,000 needed, which leaves the level as the only obstacle.
        await _server.FundAsync(rich.UserName, 10_000_000);
        // The middle area names levels 11 to 15: a level-1 player is told so, whatever his Xu.
        var low = await rich.AskAsync(Commands.ROOM_NEW, Config(cost: 50000, area: 1));
        Assert.False(low.Success);
        Assert.Equal("Bạn phải đạt cấp độ 11 mới vào được khu vực này!", low.Message);
        await _server.SetLevelAsync(rich.UserName, 11);
        // The poorer player gets the level too, so that his refusal below can only be about money.
        await _server.SetLevelAsync(poor.UserName, 11);
        var room = await CreateAsync(rich, Config(cost: 50000, area: 1));
        var poorId = (await _server.Handle.Storage.GetAccountByNameAsync(poor.UserName))!.Id;
        // Moves 1 Xu from the player to the house, leaving 999,999 against the 50,000 x 20 =
        // 1,000,000 needed to open the table.
        Assert.True((await _server.Handle.Storage.BookAsync([new Storage.Movement(Storage.Wallets.Player(poorId), Storage.Wallets.House, 1)], "test")).Ok);
        var tooPoor = await poor.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false });
        Assert.False(tooPoor.Success);
        Assert.Equal("Bạn không đủ điều kiện vào bàn !", tooPoor.Message);
        // One Xu brings him back to exactly 1,000,000, which shows that the limit itself is
        // enough.
        await _server.FundAsync(poor.UserName, 1);
        Assert.NotNull(await OpenAsync(poor, room));
    }

    [Fact]
    public async Task Password_tables_need_the_password_and_hide_it_from_lists()
    {
        await using var owner = await _server.NewClientAsync();
        await using var other = await _server.NewClientAsync();
        var room = await CreateAsync(owner, Config(password: "ab12"));
        // The creator's own reply carries the real password. The list sent to others has something
        // else in its place, yet HasPassword still answers true, so a client can tell that it must
        // ask for one.
        Assert.Equal("ab12", room.Config.Password);
        var listed = (await other.AskAsync(Events.ROOMS, 0)).To<List<Room>>()!.Single(r => r.Id == room.Id);
        Assert.NotEqual("ab12", listed.Config.Password);
        Assert.True(listed.Config.HasPassword());

        var noPass = await other.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false });
        Assert.False(noPass.Success);
        var wrong = await other.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false, RoomConfig = new RoomConfig { Password = "zz" } });
        Assert.Equal("Mật khẩu bàn không đúng", wrong.Message);
        var ok = await OpenAsync(other, room, "ab12");
        Assert.Contains(ok.Members, m => m?.UserName == other.UserName);

        // Back to one's own table with its config, and refused elsewhere with the room to return to.
        Assert.Equal(room.Id, (await OpenAsync(other, room)).Id);
        // He could afford this table, so the refusal comes from his seat at the other one, whose
        // room is returned as the data.
        var elsewhere = await other.AskAsync(Commands.ROOM_NEW, Config());
        Assert.False(elsewhere.Success);
        Assert.Equal(room.Id, elsewhere.To<Room>()!.Id);
    }

    /// <summary>
    /// Builds a request with no room id, so the server must search by settings. The points flag
    /// sets both CalPoint and Approval.
    /// </summary>
    private static object FastJoin(int cost, bool points = false, int area = 0) =>
        new { RoomId = "", IsFastJoin = true, RoomConfig = new RoomConfig { Area = area, Cost = cost, CalPoint = points, Approval = points } };

    [Fact]
    public async Task Fast_join_picks_a_matching_table_before_opening_one()
    {
        await using var owner = await _server.NewClientAsync();
        await using var seeker = await _server.NewClientAsync();
        // This table has the wanted stake but a password, and it is opened first. A search that
        // overlooked the password could land here instead of at the open table.
        await CreateAsync(owner, Config(cost: 10000, password: "pw"));
        var room = await CreateAsync(await _server.NewClientAsync(), Config(cost: 10000));
        var found = await seeker.AskAsync(Commands.ROOM_CHANGE, FastJoin(10000));
        Assert.True(found.Success);
        Assert.Equal(room.Id, found.To<Room>()!.Id);
        Assert.Contains(found.To<Room>()!.Members, m => m?.UserName == seeker.UserName);
    }

    [Fact]
    public async Task Fast_join_on_an_empty_area_opens_a_table_of_those_settings_for_the_player()
    {
        await using var viewer = await _server.NewClientAsync();
        Assert.True((await viewer.AskAsync(Events.ROOMS, 0)).Success);
        await using var seeker = await _server.NewClientAsync();
        var opened = await seeker.AskAsync(Commands.ROOM_CHANGE, FastJoin(10000, points: true));
        Assert.True(opened.Success, opened.Message);
        var room = opened.To<Room>()!;
        Assert.Equal(seeker.UserName, room.Owner);
        Assert.Equal(seeker.UserName, room.Members[0]!.UserName);
        // The new table takes its settings from the request: area 0, stake 10,000, CalPoint and
        // Approval on, and no password.
        Assert.Equal((0, 10000, true, true, false), (room.Config.Area, room.Config.Cost, room.Config.CalPoint, room.Config.Approval, room.Config.HasPassword()));
        Assert.Equal(room.Id, (await viewer.WaitForAsync(Commands.ROOM_LIST)).To<Room>()!.Id);

        // A second seeker of other settings gets a table of his own; one of the same settings sits at the first.
        await using var other = await _server.NewClientAsync();
        var second = (await other.AskAsync(Commands.ROOM_CHANGE, FastJoin(5000))).To<Room>()!;
        Assert.NotEqual(room.Id, second.Id);
        Assert.Equal(2, _server.Handle.Lobby.Tables.Count);
    }

    /// <summary>
    /// The columns are area, stake, balance, expected success and expected message; a null message
    /// is not compared. In the second row 10,000,000 x 50 = 500,000,000 is covered by the balance,
    /// so the level refuses. In the third, 30,000 x 50 = 1,500,000 exceeds 1,000,000, and the reply
    /// is a success without a table.
    /// </summary>
    public static TheoryData<int, int, long, bool, string?> FastJoinRefusals => new()
    {
        // area, stake, balance: who cannot open a table hears why, or that nothing fits
        { 0, 12345, 1_000_000, false, "Mức cược không hợp lệ" },
        { 2, 10_000_000, 1_000_000_000, false, "Bạn phải đạt cấp độ 16 mới vào được khu vực này!" },
        { 0, 30000, 1_000_000, true, null },
    };

    [Theory]
    [MemberData(nameof(FastJoinRefusals))]
    public async Task Fast_join_that_cannot_open_a_table_opens_none(int area, int cost, long zen, bool success, string? message)
    {
        await using var seeker = await _server.NewClientAsync();
        // A new account already holds 1,000,000 Xu, so only the difference is added: 999,000,000
        // for the row of 1,000,000,000, and nothing for the others.
        if (zen > 1_000_000) await _server.FundAsync(seeker.UserName, zen - 1_000_000);
        var reply = await seeker.AskAsync(Commands.ROOM_CHANGE, FastJoin(cost, area: area));
        Assert.Equal(success, reply.Success);
        if (message is not null) Assert.Equal(message, reply.Message);
        // A reply without a table may hold a C# null or a JSON null element, depending on how it
        // was read, and both are accepted.
        Assert.True(reply.Data is null or System.Text.Json.JsonElement { ValueKind: System.Text.Json.JsonValueKind.Null });
        Assert.Empty(_server.Handle.Lobby.Tables);
    }

    [Fact]
    public async Task Approval_tables_seat_a_guest_only_when_the_owner_accepts()
    {
        await using var owner = await _server.NewClientAsync();
        await using var guest = await _server.NewClientAsync();
        await using var second = await _server.NewClientAsync();
        var room = await CreateAsync(owner, Config(approval: true));
        var entered = await OpenAsync(guest, room);
        Assert.Contains(entered.Guests, g => g.UserName == guest.UserName);
        Assert.Single(entered.Members, m => m is not null);
        // Position -1 marks someone who has entered without a seat. At an approval table opening
        // the room makes him a guest, so the owner still sits alone.
        Assert.Equal(-1, (await owner.WaitForAsync(Commands.ROOM_JOIN)).To<Member>()!.Position);

        // Taking seat 2 directly must fail, or a guest could get round the owner's decision.
        var direct = await guest.AskAsync(Commands.ROOM_JOIN_RESPONSE, 2);
        Assert.False(direct.Success);

        await guest.SendAsync(Commands.ROOM_JOIN_REQUEST);
        Assert.Equal(guest.UserName, (await owner.WaitForAsync(Commands.ROOM_JOIN_REQUEST)).To<Member>()!.UserName);
        await owner.SendAsync(Commands.ROOM_REPLY_JOIN_REQUEST, new { accept = true, username = guest.UserName });
        var seated = await guest.WaitForAsync(Commands.ROOM_JOIN_RESPONSE);
        Assert.True(seated.Success);
        Assert.Contains(seated.To<Room>()!.Members, m => m?.UserName == guest.UserName);

        await OpenAsync(second, room);
        await second.SendAsync(Commands.ROOM_JOIN_REQUEST);
        // The owner has already been sent a request by the first guest, so this wait matches on
        // the name.
        await owner.WaitForAsync(Commands.ROOM_JOIN_REQUEST, m => m.To<Member>()!.UserName == second.UserName);
        await owner.SendAsync(Commands.ROOM_REPLY_JOIN_REQUEST, new { accept = false, username = second.UserName });
        var denied = await second.WaitForAsync(Commands.ROOM_DENIED_TO_PLAY);
        Assert.Equal(second.UserName, denied.To<Member>()!.UserName);
    }

    [Fact]
    public async Task A_kick_vote_needs_a_majority_of_the_other_seated_players()
    {
        await using var a = await _server.NewClientAsync();
        await using var b = await _server.NewClientAsync();
        await using var c = await _server.NewClientAsync();
        var room = await CreateAsync(a, Config());
        await OpenAsync(b, room);

        // With two seated, the owner's vote alone would decide, so the server refuses to open one.
        var two = await a.AskAsync(Commands.ROOM_VOTE_KICK, new { accept = true, username = b.UserName });
        Assert.False(two.Success);
        Assert.Equal("Bàn chơi 2 người không được phép đá ra khỏi bàn", two.Message);

        await OpenAsync(c, room);
        // With three seated, the two others than c have a say. The starter's yes is 1 of 2 and no
        // majority, so b is asked; his yes makes it 2 of 2 and c is out.
        await a.SendAsync(Commands.ROOM_VOTE_KICK, new { accept = true, username = c.UserName });
        var asked = await b.WaitForAsync(Commands.ROOM_VOTE_KICK);
        Assert.Equal(c.UserName, asked.To<Member>()!.UserName);
        // Checked after b has been asked, when the vote is known to have gone out, so silence here
        // means that the target is not asked about himself.
        Assert.True(await c.NothingAsync(Commands.ROOM_VOTE_KICK));
        await b.SendAsync(Commands.ROOM_VOTE_KICK, new { accept = true, username = c.UserName });

        var kicked = await c.WaitForAsync(Commands.ROOM_KICK);
        Assert.Equal(c.UserName, kicked.To<Member>()!.UserName);
        Assert.Equal(c.UserName, (await a.WaitForAsync(Commands.ROOM_KICK)).To<Member>()!.UserName);
        Assert.Null(_server.Handle.Lobby.TableOf(c.UserName));
    }

    [Fact]
    public async Task The_next_seated_player_owns_the_table_when_the_owner_leaves()
    {
        await using var a = await _server.NewClientAsync();
        await using var b = await _server.NewClientAsync();
        await using var g = await _server.NewClientAsync();
        var room = await CreateAsync(a, Config(approval: true));
        await OpenAsync(g, room);
        await g.SendAsync(Commands.ROOM_JOIN_REQUEST);
        await a.WaitForAsync(Commands.ROOM_JOIN_REQUEST);
        await a.SendAsync(Commands.ROOM_REPLY_JOIN_REQUEST, new { accept = true, username = g.UserName });
        await g.WaitForAsync(Commands.ROOM_JOIN_RESPONSE);
        // On an approval table this leaves b a guest. Both g and b are present when the owner
        // goes, but only g has a seat, so the table passes to him.
        await OpenAsync(b, room);

        await a.SendAsync(Commands.ROOM_LEAVE);
        var change = await g.WaitForAsync(Commands.ROOM_CHANGE_OWNER);
        Assert.Equal(g.UserName, change.To<Member>()!.UserName);
        Assert.Equal(g.UserName, (await b.AskAsync(Commands.ROOM_INFO, room.Id)).To<Room>()!.Owner);
    }

    [Fact]
    public async Task Standing_up_makes_a_guest_and_sitting_down_takes_a_free_seat()
    {
        await using var a = await _server.NewClientAsync();
        await using var b = await _server.NewClientAsync();
        var room = await CreateAsync(a, Config());
        await OpenAsync(b, room);
        var up = await b.AskAsync(Commands.ROOM_TO_GUEST);
        Assert.Contains(up.To<Room>()!.Guests, m => m.UserName == b.UserName);
        Assert.Equal(b.UserName, (await a.WaitForAsync(Commands.ROOM_OUT)).To<Member>()!.UserName);
        // Seats are numbered from 0. He sat at 1 before and asks for 3, which shows that the seat
        // he names is the one he gets.
        var down = await b.AskAsync(Commands.ROOM_JOIN_RESPONSE, 3);
        Assert.Equal(b.UserName, down.To<Room>()!.Members[3]!.UserName);
        // Seat 0 still belongs to a, and the request fails.
        var taken = await b.AskAsync(Commands.ROOM_JOIN_RESPONSE, 0);
        Assert.False(taken.Success);
    }

    [Fact]
    public async Task A_player_who_drops_gets_his_table_back_and_the_others_are_told()
    {
        var name = TestServer.NewName();
        var a = await _server.NewClientAsync(name);
        await using var b = await _server.NewClientAsync();
        var room = await CreateAsync(a, Config());
        await OpenAsync(b, room);
        // The connection is cut without a leave command, so the seat is held for the reconnect
        // grace. Signing in again under the same name within it is enough: the room is sent to him
        // without his asking.
        await a.DropAsync();
        await a.DisposeAsync();

        await using var again = await _server.ConnectAsync(name);
        var back = await again.WaitForAsync(Commands.ROOM_RECONECT_JOIN_ROOM);
        Assert.Equal(room.Id, back.To<Room>()!.Id);
        Assert.Equal(name, (await b.WaitForAsync(Commands.ROOM_OTHER_RECONNECT)).To<Member>()!.UserName);
        Assert.True((await again.AskAsync(Commands.ROOM_INFO, room.Id)).Success);
    }

    [Fact]
    public async Task Invitations_reach_online_players_who_accept_them()
    {
        await using var a = await _server.NewClientAsync();
        await using var b = await _server.NewClientAsync();
        var room = await CreateAsync(a, Config(password: "secret"));
        var candidates = (await a.AskAsync(Commands.ROOM_INVITES)).To<List<Member>>()!;
        Assert.Contains(candidates, m => m.UserName == b.UserName);
        Assert.DoesNotContain(candidates, m => m.UserName == a.UserName);

        // An unknown name is refused straight away, so the inviter learns that nobody was reached.
        Assert.False((await a.AskAsync(Commands.ROOM_INVITE2, "nobody-here")).Success);
        Assert.True((await a.AskAsync(Commands.ROOM_INVITE2, b.UserName)).Success);
        var invite = await b.WaitForAsync(Events.INVITE_TO_ROOM);
        Assert.Equal(room.Id, invite.To<Room>()!.Id);
        Assert.Contains(room.Id!, invite.Message);
        // The acceptance carries no password although the table has one; the invitation stands in
        // for it. The answer arrives as ROOM_CHANGE, the code used for opening a table.
        await b.SendAsync(Commands.ROOM_INVITE, new { Accept = true, roomId = room.Id });
        var joined = await b.WaitForAsync(Commands.ROOM_CHANGE);
        Assert.True(joined.Success, joined.Message);
    }

    [Fact]
    public async Task Table_commands_from_outside_a_table_are_refused()
    {
        await using var c = await _server.NewClientAsync();
        var r = await c.AskAsync(Commands.ROOM_JOIN_RESPONSE, 1);
        Assert.False(r.Success);
        // No table has been created on this server, so the id matches nothing and the reply is a
        // refusal.
        Assert.False((await c.AskAsync(Commands.ROOM_CHANGE, new { RoomId = "999", IsFastJoin = false })).Success);
    }
}

/// <summary>
/// Inherits the tests of the base class, so a case added there runs on both stores. The override
/// takes effect because InitializeAsync reads Engine when it starts the server.
/// </summary>
public sealed class TableTestsOnPostgres : TableTests
{
    protected override StoreKind Engine => StoreKind.Postgres;
}
