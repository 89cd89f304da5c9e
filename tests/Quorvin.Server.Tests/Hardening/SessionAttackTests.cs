/*
 * Checks what leaves the server for someone else: player records in replies, lists, results and
 * HTTP answers, the handling of malformed or oversized input, and which origins may open a socket.
 * Each test starts its own server and talks to it through test clients, plain HTTP or a raw
 * ClientWebSocket. AssertPublic is the shared check for every place where one player's record is
 * shown to another. The tests about bad input also read a LogSink, because how much is logged is
 * part of what they require.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using Quorvin.Mb;
using Quorvin.Server.Accounts;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Hardening;

/// <summary>What other players and strangers can learn or break through the session and the HTTP side.</summary>
public sealed class SessionAttackTests
{
    /// <summary>Nothing private of the owner's record may reach another player.</summary>
    private static void AssertPublic(Player? p, string where)
    {
        Assert.NotNull(p);
        // A field left out of the message reads back as null or 0, so this proves something only
        // for values the owner really has; the test below fills them in first.
        Assert.True(p.LastIp is null && p.Vay == 0 && p.VipPoint == 0 && p.Birthday is null && p.FreeChargingCount == 0
                    && p.Source is null && p.Mobile is null && p.Email is null && p.Password is null,
            where + " carries private fields: " + WireJson.Serialize(p));
        // Guards against passing on an empty record: the public part must still be there.
        Assert.False(string.IsNullOrEmpty(p.DisplayName), where);
    }

    [Fact]
    public async Task Other_players_and_strangers_see_only_what_a_table_or_profile_shows()
    {
        await using var server = await TestServer.StartAsync(o => o.Game = TableSteps.FastResults());
        await using var a = await server.NewClientAsync(adjust: x =>
        {
            x.VipLevel = 25; x.VipPoint = 40; x.Birthday = "2/3/1990"; x.Source = "fb"; x.Email = "a@example.com";
        });
        await using var b = await server.NewClientAsync();
        Assert.True((await a.AskAsync(Commands.NH_VAYXU, 300_000L)).Success);
        var aId = (await server.Handle.Storage.GetAccountByNameAsync(a.UserName))!.Id;

        var own = (await a.AskAsync(Commands.PLAYER_PROFILE_FRIEND, aId)).To<Player>()!;
        // The owner sees his own values, which shows they are stored and sent to him; their
        // absence in b's copies is then a matter of who asks.
        Assert.Equal((300_000L, 40, "2/3/1990", "fb"), (own.Vay, own.VipPoint, own.Birthday, own.Source));

        AssertPublic((await b.AskAsync(Commands.PLAYER_PROFILE_FRIEND, aId)).To<Player>(), "the profile");
        await a.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000 });
        // The list copy follows the owner's reply; wait until it shows him.
        await TableSteps.EventuallyAsync(() => server.Handle.Lobby.Tables.Any(t => t.Snapshot.FindMember(a.UserName) is not null), "the listed table");
        var seen = await b.AskAsync(Events.ROOMS, 0);
        AssertPublic(seen.To<List<Room>>()!.Single().Members.First(m => m?.UserName == a.UserName)!.Details, "the room list");
        // This also seats b at the table, which the round below needs.
        var room = (await b.AskAsync(Commands.ROOM_CHANGE, new { RoomId = seen.To<List<Room>>()!.Single().Id, IsFastJoin = false })).To<Room>()!;
        AssertPublic(room.Members.First(m => m?.UserName == a.UserName)!.Details, "the room");

        await TableSteps.StartAsync(a, b);
        await a.SendAsync(Commands.ROOM_ON_SORT_UI);
        await b.SendAsync(Commands.ROOM_ON_SORT_UI);
        var result = (await b.WaitForAsync(Commands.ROOM_GAME_RESULT)).To<MbBattle>()!;
        AssertPublic(result.BeforePlay[a.UserName].Details, "the results");
        // The result reaches the players before the deal is sure to be in the history, so the
        // public address is asked only once it is there.
        await TableSteps.EventuallyAsync(() => server.Handle.Services.GetService(typeof(Server.Game.GameService)) is Server.Game.GameService g
                                               && g.History.LastGame(a.UserName) is not null, "the deal was stored");
        var text = await server.Http.GetStringAsync(new Uri(server.Handle.AccountUrl, "/api/public/last-game?username=" + a.UserName));
        var replay = ResponseMsg.Parse(text).To<MbBattle>()!;
        AssertPublic(replay.BeforePlay[a.UserName].Details, "the public last game");
    }

    [Fact]
    public async Task Wrong_shaped_table_commands_get_a_failed_reply_and_a_few_short_log_lines()
    {
        // Handed over at the start of the server, so the lines of its whole run are collected.
        var log = new LogSink();
        await using var server = await TestServer.StartAsync(log: log);
        await using var a = await server.NewClientAsync();
        await TableSteps.OpenAsync(a, []);
        for (var i = 0; i < 200; i++)
        {
            // An object with none of the expected members. Each reply is awaited, so all 200 have
            // been handled before the log is read.
            var seat = await a.AskAsync(Commands.ROOM_JOIN_RESPONSE, new { not = "a seat" });
            Assert.False(seat.Success);
            Assert.Equal(AccountTexts.BadRequest, seat.Message);
        }
        var vote = await a.AskAsync(Commands.ROOM_VOTE_KICK, 5);
        Assert.Equal(AccountTexts.BadRequest, vote.Message);
        var lines = log.Lines.Where(l => l.Level >= LogLevel.Warning).ToList();
        // 201 bad commands may leave at most 10 lines, so logging one for each fails; at least one
        // is required, so dropping them silently fails too.
        Assert.InRange(lines.Count, 1, 10);
        // No exception may be attached, as its stack trace would make every line long.
        Assert.All(lines, l => Assert.Null(l.Error));
        Assert.All(lines, l => Assert.DoesNotContain('\n', l.Text));
    }

    [Fact]
    public async Task An_oversized_chunked_body_is_answered_413_without_an_error_in_the_log()
    {
        var log = new LogSink();
        await using var server = await TestServer.StartAsync(log: log);
        // Well-formed JSON, so its size is what the server has to object to; the text is plain
        // ASCII, which makes it just over 200,000 bytes.
        var big = "{\"Data\": {\"UserName\": \"" + new string('x', 200_000) + "\"}}";
        using var content = new PushContent(System.Text.Encoding.UTF8.GetBytes(big));
        using var r = await server.Http.PostAsync(new Uri(server.Handle.AccountUrl, "/api/account/signin"), content);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
    }

    /// <summary>A body without a length, so the client sends it chunked.</summary>
    private sealed class PushContent(byte[] bytes) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(bytes).AsTask();

        /// <summary>
        /// False tells HttpContent that the length is unknown, so no Content-Length header is sent
        /// and the server can find the body too large only while reading it.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = -1;
            return false;
        }
    }

    /// <summary>
    /// The null row sends no Origin header at all, as a native client does, while "null" is the
    /// literal text browsers send for pages without a usable origin. The address that begins with
    /// the listed one and goes on with another domain fails a check that compares only the
    /// beginning.
    /// </summary>
    public static TheoryData<string?, bool> Origins => new()
    {
        { null, true },
        { "http://localhost:8080", true },
        { "http://127.0.0.1", true },
        { "https://play.example.com", true },
        { "https://evil.example.net", false },
        { "https://play.example.com.evil.net", false },
        { "null", false },
    };

    [Theory]
    [MemberData(nameof(Origins))]
    public async Task Only_native_clients_loopback_pages_and_listed_origins_open_a_session(string? origin, bool allowed)
    {
        // Only one origin is listed, so the loopback rows must be accepted without being on the
        // list.
        await using var server = await TestServer.StartAsync(o => o.AllowedOrigins.Add("https://play.example.com"));
        var name = TestServer.NewName();
        await server.SignUpAsync(name);
        // Every row carries a valid token, which leaves the origin as the only reason to refuse.
        var token = (await server.SignInAsync(name)).DataText()!;
        using var ws = new ClientWebSocket();
        if (origin is not null) ws.Options.SetRequestHeader("Origin", origin);
        var url = new Uri(server.Handle.WebSocketUrl + "?token=" + token);
        if (allowed)
        {
            await ws.ConnectAsync(url, CancellationToken.None);
            Assert.Equal(WebSocketState.Open, ws.State);
        }
        else
        {
            // A handshake answered with anything but an upgrade surfaces as this exception, and
            // its message carries the HTTP status.
            var e = await Assert.ThrowsAsync<WebSocketException>(() => ws.ConnectAsync(url, CancellationToken.None));
            Assert.Contains("403", e.Message);
        }
    }
}
