/*
 * Checks what tables do by themselves as time passes: bots filling seats and making room, an idle
 * owner being removed, a dropped player losing his place, and a pot being paid back on closing.
 * Fast shortens the delays so that each of these happens within a test's wait. The clients mostly
 * just wait for the table's messages, while the end of a table is polled for in the lobby, since
 * by then there may be no player left to tell.
 */
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests;

/// <summary>Table rules that run on timers, with the clock sped up a hundredfold.</summary>
public sealed class TableTimingTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(Fast);

    /// <summary>
    /// With a scale of 0.01 the bot delay of 3 s becomes 30 ms and the reconnect grace of 10 s
    /// becomes 100 ms. The idle limit of an hour still leaves 36 s.
    /// </summary>
    private static void Fast(Hosting.ServerOptions o)
    {
        o.TimeScale = 0.01;
        o.BotDelay = TimeSpan.FromSeconds(3);
        o.ReconnectGrace = TimeSpan.FromSeconds(10);
        // Half a second of owner idleness (the house rule, scaled) passes easily on a loaded machine while the
        // other tests here sign a second player in; only the idle-owner test keeps the rule.
        o.OwnerIdleLimit = TimeSpan.FromHours(1);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static async Task<Room> CreateAsync(TestClient c) =>
        (await c.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000 })).To<Room>()!;

    [Fact]
    public async Task Bots_fill_the_empty_seats_of_a_waiting_human_and_give_a_seat_up_for_another()
    {
        await using var a = await _server.NewClientAsync();
        var room = await CreateAsync(a);
        var bots = new List<Member>();
        // One human at a table of four leaves three seats, hence three joins. Their positions are
        // sorted before the comparison, so the order in which the bots arrive does not matter.
        for (var i = 0; i < 3; i++) bots.Add((await a.WaitForAsync(Commands.ROOM_JOIN)).To<Member>()!);
        Assert.All(bots, b => Assert.True(b.Details.IsBot));
        Assert.Equal([1, 2, 3], bots.Select(b => b.Position).Order());
        Assert.Equal(a.UserName, (await a.AskAsync(Commands.ROOM_INFO, room.Id)).To<Room>()!.Owner);
        // The ledger still sums to zero with the bots seated, so nothing booked by now has created
        // or lost money.
        Assert.Equal(0, await _server.Handle.Storage.GetLedgerTotalAsync());

        await using var b = await _server.NewClientAsync();
        // The table is full with one human and three bots, so b can only be seated because a bot
        // gives way; a sees that bot go.
        var joined = (await b.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false })).To<Room>()!;
        Assert.Contains(joined.Members, m => m?.UserName == b.UserName);
        Assert.True((await a.WaitForAsync(Commands.ROOM_OUT)).To<Member>()!.Details.IsBot);

        // Once both humans have left, the bots do not keep the table open.
        await a.SendAsync(Commands.ROOM_LEAVE);
        await b.SendAsync(Commands.ROOM_LEAVE);
        await WaitUntilAsync(() => _server.Handle.Lobby.Tables.Count == 0);
    }

    [Fact]
    public async Task The_last_player_standing_up_keeps_the_bots_and_owns_the_table_again_when_he_sits()
    {
        await using var a = await _server.NewClientAsync();
        var room = await CreateAsync(a);
        for (var i = 0; i < 3; i++) await a.WaitForAsync(Commands.ROOM_JOIN);
        Assert.True((await a.AskAsync(Commands.ROOM_TO_GUEST)).Success);
        var watched = (await a.AskAsync(Commands.ROOM_INFO, room.Id)).To<Room>()!;
        Assert.Equal(3, watched.Members.Count(m => m is { Details.IsBot: true }));
        // With only bots seated nobody owns the table: a bot does not inherit it, and a is a guest
        // until he sits down again.
        Assert.Null(watched.Owner);
        Assert.Contains(watched.Guests, g => g.UserName == a.UserName);

        var seated = await a.AskAsync(Commands.ROOM_JOIN_RESPONSE, 0);
        Assert.True(seated.Success, seated.Message);
        var back = (await a.AskAsync(Commands.ROOM_INFO, room.Id)).To<Room>()!;
        Assert.Equal(a.UserName, back.Owner);
        Assert.Equal(3, back.Members.Count(m => m is { Details.IsBot: true }));

        await a.SendAsync(Commands.ROOM_LEAVE);
        await WaitUntilAsync(() => _server.Handle.Lobby.Tables.Count == 0);
    }

    [Fact]
    public async Task The_players_own_record_follows_the_pot_payment_and_the_pot_paid_back_when_the_table_closes()
    {
        await using var a = await _server.NewClientAsync();
        Assert.True((await a.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000, RaisingChick = true })).Success);
        for (var i = 0; i < 3; i++) await a.WaitForAsync(Commands.ROOM_JOIN);
        await a.SendAsync(Commands.ROOM_PLAY);
        // Starting the round takes one stake for the pot: 1,000,000 - 5,000 = 995,000.
        Assert.NotNull(await a.WaitForAsync(Commands.PLAYER, m => m.To<Player>()!.Zen == 995_000));

        // Leaving mid-round: the round ends without him, the table closes and pays the pot back.
        await a.SendAsync(Commands.ROOM_LEAVE);
        await WaitUntilAsync(() => _server.Handle.Lobby.Tables.Count == 0);
        // The final balance depends on how the round went, so it is read from the store and not
        // computed. Reading it only after the table is gone means the pot has been paid back by
        // then.
        var id = (await _server.Handle.Storage.GetAccountByNameAsync(a.UserName))!.Id;
        var stored = await _server.Handle.Storage.GetBalanceAsync(Quorvin.Server.Storage.Wallets.Player(id));
        Assert.NotNull(await a.WaitForAsync(Commands.PLAYER, m => m.To<Player>()!.Zen == stored, seconds: 5));
    }

    [Fact]
    public async Task An_owner_who_never_starts_is_taken_out_and_the_next_player_owns_the_table()
    {
        // Needs a server of its own. Fast must run first, because it sets the limit to an hour;
        // the default from fresh options then replaces that.
        await using var server = await TestServer.StartAsync(o => { Fast(o); o.OwnerIdleLimit = new Hosting.ServerOptions().OwnerIdleLimit; });
        await using var a = await server.NewClientAsync();
        await using var b = await server.NewClientAsync();
        var room = await CreateAsync(a);
        await b.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false });
        var kicked = await a.WaitForAsync(Commands.ROOM_KICK, seconds: 5);
        Assert.Equal("Bạn đã bị kích khỏi bàn vì không bắt đầu trận đấu quá lâu !", kicked.Message);
        Assert.Equal(b.UserName, (await b.WaitForAsync(Commands.ROOM_CHANGE_OWNER)).To<Member>()!.UserName);
    }

    [Fact]
    public async Task A_dropped_player_who_does_not_return_loses_his_seat()
    {
        var a = await _server.NewClientAsync();
        await using var b = await _server.NewClientAsync();
        var room = await CreateAsync(a);
        await b.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false });
        await a.DropAsync();
        await a.DisposeAsync();
        // Matched by name, since a bot leaving the table sends the same message. Nobody signs in
        // as a again, so the scaled grace of 100 ms runs out and his seat is given up.
        var gone = await b.WaitForAsync(Commands.ROOM_OUT, m => m.To<Member>()!.UserName == a.UserName, seconds: 5);
        Assert.NotNull(gone);
        Assert.Null(_server.Handle.Lobby.TableOf(a.UserName));
    }

    /// <summary>Waits for <paramref name="condition"/>, generously: a loaded machine may take long to get there.</summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        // The condition is tested once more after the loop, so running out of time fails the test
        // instead of passing unnoticed.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition() && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.True(condition());
    }
}
