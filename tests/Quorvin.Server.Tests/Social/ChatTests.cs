/*
 * Tests who hears a chat line, who may send one and what the history returns, for area lobbies,
 * tables and private conversations. Each case gets its own server with tight chat limits; clients
 * enter an area or a table first, because that decides which lines reach them, and then send and
 * wait. Some tests fetch the ChatService from the server's container to speak as the system.
 * Silence is checked after a wait that proves delivery to someone else, where the order matters.
 * The restart test runs its own two servers over one store, and the derived class repeats
 * everything on the other engine.
 */
using Microsoft.Extensions.DependencyInjection;
using Quorvin.Server.Social;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Social;

public class ChatTests : IAsyncLifetime
{
    /// <summary>The engine under the server; <see cref="ChatTestsOnPostgres"/> runs every case again on PostgreSQL.</summary>
    protected virtual StoreKind Engine => StoreKind.Sqlite;

    private TestServer _server = null!;

    /// <summary>
    /// With an hour between refills no allowance returns during a test, so a sender has exactly
    /// three lines. A new test that needs more must speak through the system or start a server with
    /// its own limits.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o =>
    {
        o.Chat = new ChatOptions { MaxLength = 40, Burst = 3, RefillEvery = TimeSpan.FromHours(1) };
    }, Engine);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Uses the PLAYER message that the server pushes when a session opens, so no request is
    /// needed.
    /// </summary>
    private static async Task<int> IdOf(TestClient c) => (await c.WaitForAsync(Commands.PLAYER)).To<Player>()!._id;

    /// <summary>
    /// Waiting for the reply makes sure the client is in the area before the test sends anything
    /// there.
    /// </summary>
    private static async Task EnterAreaAsync(TestClient c, int area) => Assert.True((await c.AskAsync(Events.ROOMS, area)).Success);

    /// <summary>
    /// The table is opened in area 0, which matters to tests that compare it with that area's
    /// lobby.
    /// </summary>
    private static async Task<Room> CreateTableAsync(TestClient c)
    {
        var r = await c.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000 });
        Assert.True(r.Success, r.Message);
        return r.To<Room>()!;
    }

    private static async Task JoinAsync(TestClient c, Room room)
    {
        var r = await c.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false });
        Assert.True(r.Success, r.Message);
    }

    [Fact]
    public async Task A_lobby_line_reaches_everyone_in_that_area_with_the_senders_own_details_and_stays_in_the_history()
    {
        await using var a = await _server.NewClientAsync();
        await using var b = await _server.NewClientAsync();
        await using var elsewhere = await _server.NewClientAsync();
        var idA = await IdOf(a);
        await EnterAreaAsync(a, 0);
        await EnterAreaAsync(b, 0);
        await EnterAreaAsync(elsewhere, 1);

        // Whatever the client claims about the sender is ignored.
        await a.SendAsync(Commands.CHAT_MESSAGE_LOBBY, new
        {
            Message = "Xin chào cả nhà",
            From = 999,
            FromDetails = new { DisplayName = "System", Id = 999, Avatar = "http://x/y.png" },
        });
        // The sender is in the loop as well: it receives its own line through the same broadcast.
        foreach (var c in new[] { a, b })
        {
            var line = (await c.WaitForAsync(Commands.CHAT_MESSAGE_LOBBY)).To<S2CMessageChat>()!;
            Assert.Equal("Xin chào cả nhà", line.Message);
            Assert.Equal(idA, line.From);
            Assert.Equal(idA, line.FromDetails!.Id);
            // No character has been created for this account, and its display name equals its user
            // name.
            Assert.Equal(a.UserName, line.FromDetails.DisplayName);
            Assert.False(line.IsSystem());
        }
        Assert.True(await elsewhere.NothingAsync(Commands.CHAT_MESSAGE_LOBBY));

        // A newcomer reads it from the area's history, and from then on hears that lobby even outside the area screen.
        await using var late = await _server.NewClientAsync();
        // This client never enters the area; asking for the history of lobby 0 is what makes it a
        // listener, as the system line below confirms.
        var page = (await late.AskAsync(Commands.CHAT_LOGMESSAGE_LOBBY, new { page = 0, pageSize = 50, Target = 0 })).To<MessageChat>()!;
        Assert.Equal(["Xin chào cả nhà"], page.chats!.Select(l => l.Message));
        _server.Handle.Services.GetRequiredService<ChatService>().SystemToLobby(0, "Bảo trì lúc 23h");
        var system = (await late.WaitForAsync(Commands.CHAT_MESSAGE_LOBBY)).To<S2CMessageChat>()!;
        Assert.True(system.IsSystem());
        Assert.True(await elsewhere.NothingAsync(Commands.CHAT_MESSAGE_LOBBY));
    }

    [Fact]
    public async Task The_lobby_history_pages_count_from_the_newest_line_and_list_oldest_first()
    {
        await using var a = await _server.NewClientAsync();
        await EnterAreaAsync(a, 2);
        var chat = _server.Handle.Services.GetRequiredService<ChatService>();
        // System lines don't count against a player's burst, so five go through although the limit
        // is three.
        for (var i = 1; i <= 5; i++) chat.SystemToLobby(2, "dòng " + i);
        // One wait per line, so all five have arrived before the history is requested.
        for (var i = 1; i <= 5; i++) await a.WaitForAsync(Commands.CHAT_MESSAGE_LOBBY);

        var first = (await a.AskAsync(Commands.CHAT_LOGMESSAGE_LOBBY, new { page = 0, pageSize = 2, Target = 2 })).To<MessageChat>()!;
        var last = (await a.AskAsync(Commands.CHAT_LOGMESSAGE_LOBBY, new { page = 2, pageSize = 2, Target = 2 })).To<MessageChat>()!;
        Assert.Equal(["dòng 4", "dòng 5"], first.chats!.Select(l => l.Message));
        Assert.Equal(3, first.totalPage);
        Assert.Equal(["dòng 1"], last.chats!.Select(l => l.Message));
        // Area 7 is not a valid target, and the request fails instead of returning an empty page.
        Assert.False((await a.AskAsync(Commands.CHAT_LOGMESSAGE_LOBBY, new { page = 0, pageSize = 2, Target = 7 })).Success);
    }

    [Fact]
    public async Task A_table_line_reaches_members_and_guests_only_and_a_newcomer_gets_the_tables_history()
    {
        await using var owner = await _server.NewClientAsync();
        await using var member = await _server.NewClientAsync();
        await using var outsider = await _server.NewClientAsync();
        // The outsider sits in the lobby of the table's own area, so its silence shows that table
        // talk doesn't spill into the lobby.
        await EnterAreaAsync(outsider, 0);
        var room = await CreateTableAsync(owner);
        await JoinAsync(member, room);

        await member.SendAsync(Commands.CHAT_MESSAGE_ROOM, new { Message = "icon_cuoi" });
        foreach (var c in new[] { owner, member })
            Assert.Equal("icon_cuoi", (await c.WaitForAsync(Commands.CHAT_MESSAGE_ROOM)).To<S2CMessageChat>()!.Message);
        Assert.True(await outsider.NothingAsync(Commands.CHAT_MESSAGE_ROOM));

        await using var guest = await _server.NewClientAsync();
        var r = await guest.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false });
        Assert.True(r.Success, r.Message);
        // The history arrives unasked after joining, and contains the line said before the guest
        // came.
        var history = (await guest.WaitForAsync(Commands.CHAT_LOGMESSAGE_ROOM)).To<MessageChat>()!;
        Assert.Equal(["icon_cuoi"], history.chats!.Select(l => l.Message));

        // Someone who left the table no longer hears it and cannot talk to it.
        await member.SendAsync(Commands.ROOM_LEAVE);
        // Waiting for the owner to see the departure ensures that the member has left before the
        // next line is said; otherwise it might still be delivered to them.
        await owner.WaitForAsync(Commands.ROOM_OUT);
        await owner.SendAsync(Commands.CHAT_MESSAGE_ROOM, new { Message = "còn ai không" });
        // Once the guest has the line, the broadcast has happened, and the member's silence below
        // means something.
        await guest.WaitForAsync(Commands.CHAT_MESSAGE_ROOM);
        Assert.True(await member.NothingAsync(Commands.CHAT_MESSAGE_ROOM));
        var refused = await member.AskAsync(Commands.CHAT_MESSAGE_ROOM, new { Message = "alo" });
        Assert.False(refused.Success);
        Assert.Equal(ChatTexts.NotAtTable, refused.Message);
    }

    [Fact]
    public async Task A_private_line_goes_to_its_addressee_is_echoed_and_counts_unread_until_the_history_is_read()
    {
        await using var a = await _server.NewClientAsync();
        await using var b = await _server.NewClientAsync();
        var idA = await IdOf(a);
        var idB = await IdOf(b);

        // The sender gets the same command back as its reply, while the addressee receives it as a
        // push.
        var echo = await a.AskAsync(Commands.CHAT_MESSAGE_PRIVATE_SEND, new { Message = "Chào bạn", To = idB });
        Assert.True(echo.Success, echo.Message);
        var got = (await b.WaitForAsync(Commands.CHAT_MESSAGE_PRIVATE_SEND)).To<PrivateMessage>()!;
        Assert.Equal((idA, idB, "Chào bạn"), (got.From, got.To, got.Message));
        await a.AskAsync(Commands.CHAT_MESSAGE_PRIVATE_SEND, new { Message = "Chơi không?", To = idB });
        await b.WaitForAsync(Commands.CHAT_MESSAGE_PRIVATE_SEND);

        var logs = (await b.AskAsync(Commands.CHAT_MESSAGE_FRIEND)).To<List<ConversationLog>>()!;
        var log = Assert.Single(logs);
        // The log is seen from its owner's side: b has two unread lines from a.
        Assert.Equal((idB, idA, 2), (log.Owner, log.With, log.NotSeen));

        var history = (await b.AskAsync(Commands.CHAT_MESSAGE_PRIVATE, new { target = idA, page = 0, pageSize = 1000 })).To<ListMsgPrivateChat>()!;
        // Private history lists the newest line first, the reverse of a lobby page. Fetching it
        // also marks the conversation as read, which the next check relies on.
        Assert.Equal(["Chơi không?", "Chào bạn"], history.chats!.Select(m => m.Message));
        Assert.Equal(0, (await b.AskAsync(Commands.CHAT_MESSAGE_FRIEND)).To<List<ConversationLog>>()!.Single().NotSeen);
        // The sender's own list knows the conversation, with nothing unread.
        Assert.Equal(0, (await a.AskAsync(Commands.CHAT_MESSAGE_FRIEND)).To<List<ConversationLog>>()!.Single(l => l.With == idB).NotSeen);
    }

    [Fact]
    public async Task Private_lines_and_unread_counts_outlive_a_restart_bounded_to_the_kept_history()
    {
        // The place is the store's location, created apart from any server so that two servers can
        // open it in turn.
        var place = await TestStores.NewPlaceAsync(Engine);
        // The history is limited to three lines, one fewer than the test sends, and a burst of 10
        // lets all four through.
        void Small(Hosting.ServerOptions o) => o.Chat = new ChatOptions { PrivateHistory = 3, Burst = 10 };
        int idA, idB;
        string userB;
        // The block ends the first server and its clients before the second server opens the same
        // store, so what the second one finds must have been persisted.
        await using (var first = await TestServer.StartOnAsync(place, Small))
        {
            await using var a = await first.NewClientAsync();
            await using var b = await first.NewClientAsync();
            (idA, idB, userB) = (await IdOf(a), await IdOf(b), b.UserName);
            foreach (var text in new[] { "một", "hai", "ba", "bốn" })
            {
                Assert.True((await a.AskAsync(Commands.CHAT_MESSAGE_PRIVATE_SEND, new { Message = text, To = idB })).Success);
                await b.WaitForAsync(Commands.CHAT_MESSAGE_PRIVATE_SEND);
            }
        }
        // Neither server owns the store, so it is deleted by hand. The second server is declared
        // inside the try and is therefore disposed before the deletion.
        try
        {
            await using var second = await TestServer.StartOnAsync(place, Small);
            await using var b = await second.ConnectAsync(userB);
            var log = Assert.Single((await b.AskAsync(Commands.CHAT_MESSAGE_FRIEND)).To<List<ConversationLog>>()!);
            // Unread lines are counted apart from kept lines: four are unread although only three
            // can still be read.
            Assert.Equal((idB, idA, 4), (log.Owner, log.With, log.NotSeen));
            // The three lines kept are "hai", "ba" and "bốn". With two per page, page 0 gives
            // "bốn" and "ba", page 1 gives "hai", and "một" is gone.
            var newest = (await b.AskAsync(Commands.CHAT_MESSAGE_PRIVATE, new { target = idA, page = 0, pageSize = 2 })).To<ListMsgPrivateChat>()!;
            var older = (await b.AskAsync(Commands.CHAT_MESSAGE_PRIVATE, new { target = idA, page = 1, pageSize = 2 })).To<ListMsgPrivateChat>()!;
            Assert.Equal(["bốn", "ba"], newest.chats!.Select(m => m.Message));
            Assert.Equal(["hai"], older.chats!.Select(m => m.Message));
            Assert.All(newest.chats!, m => Assert.Equal((idA, idB), (m.From, m.To)));
            // Reading the pages clears the whole count, including the line that is no longer kept.
            Assert.Equal(0, (await b.AskAsync(Commands.CHAT_MESSAGE_FRIEND)).To<List<ConversationLog>>()!.Single().NotSeen);
        }
        finally { place.Delete(); }
    }

    [Fact]
    public async Task A_lobby_line_addressed_with_an_at_sign_is_said_in_the_senders_lobby()
    {
        await using var a = await _server.NewClientAsync();
        await using var b = await _server.NewClientAsync();
        await EnterAreaAsync(a, 1);
        await EnterAreaAsync(b, 1);
        // The private command carries no To here. The leading at sign turns it into a line for
        // lobby 1, where both players are, and the text keeps its prefix.
        await a.SendAsync(Commands.CHAT_MESSAGE_PRIVATE_SEND, new { Message = "@" + b.UserName + " vào bàn 3 nhé" });
        Assert.Equal("@" + b.UserName + " vào bàn 3 nhé", (await b.WaitForAsync(Commands.CHAT_MESSAGE_LOBBY)).To<S2CMessageChat>()!.Message);
    }

    /// <summary>
    /// A text of 41 characters is one over the configured 40. A null in the last column means the
    /// reply fails without any message, as it does for blanks and for a body with no text.
    /// </summary>
    public static TheoryData<string, object, string?> Refusals => new()
    {
        { "too long", new { Message = new string('a', 41) }, ChatTexts.TooLong(40) },
        { "empty", new { Message = "   " }, null },
        { "no text at all", new { }, null },
    };

    /// <summary>
    /// The discarded first argument only labels the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_lines_get_a_failed_reply_and_reach_nobody(string _, object body, string? text)
    {
        await using var a = await _server.NewClientAsync();
        await using var b = await _server.NewClientAsync();
        await EnterAreaAsync(a, 0);
        await EnterAreaAsync(b, 0);
        var r = await a.AskAsync(Commands.CHAT_MESSAGE_LOBBY, body);
        Assert.False(r.Success);
        Assert.Equal(text, r.Message);
        Assert.True(await b.NothingAsync(Commands.CHAT_MESSAGE_LOBBY));
    }

    [Fact]
    public async Task A_flood_is_refused_past_the_burst_and_other_bad_requests_are_refused_in_vietnamese()
    {
        await using var a = await _server.NewClientAsync();
        await using var b = await _server.NewClientAsync();
        var idA = await IdOf(a);
        await EnterAreaAsync(a, 0);
        await EnterAreaAsync(b, 0);
        for (var i = 0; i < 3; i++) await a.SendAsync(Commands.CHAT_MESSAGE_LOBBY, new { Message = "spam " + i });
        // No refusal is expected, so the wait should time out after 0.2 seconds. ContinueWith
        // turns that timeout into false instead of letting it throw.
        var refused = await a.WaitForAsync(Commands.CHAT_MESSAGE_LOBBY, m => !m.Success, 0.2).ContinueWith(t => t.IsCompletedSuccessfully);
        Assert.False(refused);
        // The fourth line is the first beyond the burst of three.
        await a.SendAsync(Commands.CHAT_MESSAGE_LOBBY, new { Message = "spam 3" });
        var flood = await a.WaitForAsync(Commands.CHAT_MESSAGE_LOBBY, m => !m.Success);
        Assert.Equal(ChatTexts.TooFast, flood.Message);
        // The other player gets the three accepted lines and then nothing, so the refused one was
        // not broadcast.
        for (var i = 0; i < 3; i++) await b.WaitForAsync(Commands.CHAT_MESSAGE_LOBBY);
        Assert.True(await b.NothingAsync(Commands.CHAT_MESSAGE_LOBBY));
        // The limit is the sender's: the other player still talks.
        Assert.True((await b.AskAsync(Commands.CHAT_MESSAGE_LOBBY, new { Message = "ok" })).Success);

        // This sender's allowance is already spent, yet each reply names its specific reason and
        // not the rate limit. Reordering those checks on the server would change the texts
        // expected here.
        Assert.Equal(ChatTexts.ToSelf, (await a.AskAsync(Commands.CHAT_MESSAGE_PRIVATE_SEND, new { Message = "hi", To = idA })).Message);
        Assert.Equal(ChatTexts.NoPlayer, (await a.AskAsync(Commands.CHAT_MESSAGE_PRIVATE_SEND, new { Message = "hi", To = 987654 })).Message);
        Assert.Equal(ChatTexts.NotAtTable, (await a.AskAsync(Commands.CHAT_MESSAGE_ROOM, new { Message = "hi" })).Message);
        // A fresh client has neither entered an area nor read a lobby's history, so there is no
        // lobby for its line to go to.
        await using var nowhere = await _server.NewClientAsync();
        Assert.Equal(ChatTexts.NoArea, (await nowhere.AskAsync(Commands.CHAT_MESSAGE_LOBBY, new { Message = "hi" })).Message);
    }

    [Fact]
    public async Task A_player_whose_display_name_is_the_system_name_cannot_pass_for_the_server()
    {
        // The name is put on the account directly and character creation never runs, so the
        // refusal has to come from the chat's own check.
        await using var a = await _server.NewClientAsync(adjust: acc => acc.DisplayName = "System");
        await EnterAreaAsync(a, 0);
        var r = await a.AskAsync(Commands.CHAT_MESSAGE_LOBBY, new { Message = "Bạn được tặng 1 tỷ Xu" });
        Assert.False(r.Success);
        Assert.Equal(ChatTexts.ReservedName, r.Message);
    }
}

/// <summary>
/// Changes only the engine that InitializeAsync and the restart test read; a case added to the base
/// class runs here too.
/// </summary>
public sealed class ChatTestsOnPostgres : ChatTests
{
    protected override StoreKind Engine => StoreKind.Postgres;
}
