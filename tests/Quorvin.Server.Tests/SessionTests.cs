/*
 * Checks the rules of a player's WebSocket session against a running server: opening, envelope
 * headers, malformed frames, replacement by a newer sign-in, profiles, character creation and free
 * coins. xUnit creates an instance per case, so InitializeAsync starts a server for each one and
 * DisposeAsync stops it. Tests obtain signed-in clients from that server, exchange command
 * envelopes through them, and read its storage directly where a reply alone would not prove the
 * change. The derived class only switches the engine, and inherits every case.
 */
using System.Net.WebSockets;
using System.Text;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests;

public class SessionTests : IAsyncLifetime
{
    /// <summary>The engine under the server; <see cref="SessionTestsOnPostgres"/> runs every case again on PostgreSQL.</summary>
    protected virtual StoreKind Engine => StoreKind.Sqlite;

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store: Engine);
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("")]
    [InlineData("00000000000000000000000000000000")]
    [InlineData("not-a-token")]
    public async Task A_bad_token_is_refused_before_the_socket_opens(string token)
    {
        // The exception must come out of ConnectAsync itself: the handshake fails, as opposed to a
        // socket opening and being closed afterwards. ThrowsAny also accepts derived exception
        // types.
        await Assert.ThrowsAnyAsync<WebSocketException>(() =>
            TestClient.ConnectAsync(_server.Handle.WebSocketUrl, token, "x"));
    }

    [Fact]
    public async Task The_session_opens_with_player_then_join_game_under_one_header()
    {
        var name = TestServer.NewName();
        await _server.SignUpAsync(name);
        var token = (await _server.SignInAsync(name)).DataText()!;
        await using var c = await TestClient.ConnectAsync(_server.Handle.WebSocketUrl, token, name);
        // Both messages are pushed by the server; the client asks for neither, and each has one
        // second to arrive.
        var player = await c.WaitForAsync(Commands.PLAYER, seconds: 1);
        var join = await c.WaitForAsync(Commands.JOIN_GAME, seconds: 1);
        Assert.True(player.Success && join.Success);
        var p = player.To<Player>()!;
        Assert.Equal(name, p.UserName);
        // The player object travels to the client, so the password field must be empty in it.
        Assert.Null(p.Password);
        Assert.Equal(1_000_000, p.Zen);
        Assert.NotNull(player.Header);
        // The headers belong to two separate envelopes, so they are compared by their serialised
        // text.
        Assert.Equal(Utils.ToJson(player.Header), Utils.ToJson(join.Header));
    }

    [Fact]
    public async Task Envelopes_without_the_sessions_own_header_are_dropped()
    {
        await using var c = await _server.NewClientAsync();
        // One ping has no header and the next a foreign session id. Neither may be answered, not
        // even with a failure, and the last ping, sent with the right header, proves that the
        // session survived them.
        await c.SendRawAsync(Utils.Message(null, null, Commands.PING));
        await c.SendRawAsync(Utils.Message(new Dictionary<string, object?> { ["sid"] = "someone-else" }, null, Commands.PING));
        Assert.True(await c.NothingAsync(Commands.PING));
        Assert.True((await c.AskAsync(Commands.PING)).Success);
    }

    [Fact]
    public async Task Bad_frames_leave_the_session_up_and_ping_is_still_answered()
    {
        await using var c = await _server.NewClientAsync();
        var header = c.Header;
        // The list mixes broken JSON, valid JSON of the wrong shape, command values that are no
        // usable integer, an unknown code, payloads of the wrong type, arrays nested 5,000 deep
        // and a duplicated key.
        string[] junk =
        [
            "", "{", "null", "42", "[]", "\"text\"", "{\"Command\": \"PING\"}", "{\"Command\": 1e99}",
            Utils.Message(header, null, 123456), Utils.Message(header, "not a number", Commands.PLAYER_PROFILE_FRIEND),
            Utils.Message(header, new { RoomId = 5 }, Commands.ROOM_CHANGE), Utils.Message(header, "x", Events.ROOMS),
            Utils.Message(header, new { a = 1 }, Commands.CHARATER_CREATE), new string('[', 5000) + new string(']', 5000),
            "{\"Command\": 90005, \"Command\": 90005}",
        ];
        foreach (var frame in junk) await c.SendRawAsync(frame);
        // The bytes 0xff and 0xfe never occur in valid UTF-8, so this frame cannot be decoded as
        // text.
        await c.SendBytesAsync([0xff, 0xfe, 0x00], WebSocketMessageType.Binary);
        await c.SendBytesAsync(new byte[10], WebSocketMessageType.Binary);
        // An otherwise proper ping with a payload of 1100 * 1024 = 1,126,400 characters, which is
        // above 1 MiB.
        await c.SendBytesAsync(Encoding.UTF8.GetBytes(Utils.Message(header, new string('x', 1100 * 1024), Commands.PING)));
        var pong = await c.AskAsync(Commands.PING);
        Assert.True(pong.Success);
        // Only the well-formed envelopes of known codes got answers, and those answers are failures.
        Assert.All(c.Seen().Where(m => m.Command != Commands.PLAYER && m.Command != Commands.JOIN_GAME), m => Assert.False(m.Success));
    }

    [Fact]
    public async Task A_second_sign_in_ends_the_first_session_with_login_other_device()
    {
        var name = TestServer.NewName();
        await using var first = await _server.NewClientAsync(name);
        await using var second = await _server.ConnectAsync(name);
        // The notice has to arrive before the socket closes, since the first client could not
        // receive it afterwards.
        var kicked = await first.WaitForAsync(Commands.LOGIN_OTHER_DEVICE);
        Assert.True(kicked.Success);
        await first.Closed.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True((await second.AskAsync(Commands.PING)).Success);
    }

    [Fact]
    public async Task Server_time_invite_toggle_and_profiles()
    {
        await using var a = await _server.NewClientAsync();
        var time = await a.AskAsync(Commands.DATETIME_SERVER);
        // A parsed time without a zone counts as local and is converted to UTC here, then allowed
        // five seconds either way.
        Assert.InRange(DateTime.Parse(time.DataText()!).ToUniversalTime(), DateTime.UtcNow.AddSeconds(-5), DateTime.UtcNow.AddSeconds(5));

        Assert.True((await a.AskAsync(Commands.PLAYER_TOGGLE_INVITE)).Success);
        // The stored account is read after each toggle, because a successful reply alone would not
        // show the direction: true becomes false, then true again.
        Assert.False((await _server.Handle.Storage.GetAccountByNameAsync(a.UserName))!.AllowInvitePlay);
        Assert.True((await a.AskAsync(Commands.PLAYER_TOGGLE_INVITE)).Success);
        Assert.True((await _server.Handle.Storage.GetAccountByNameAsync(a.UserName))!.AllowInvitePlay);

        var id = (await _server.Handle.Storage.GetAccountByNameAsync(a.UserName))!.Id;
        var me = await a.AskAsync(Commands.PLAYER_PROFILE_FRIEND, id);
        Assert.Equal(a.UserName, me.To<Player>()!.UserName);
        var none = await a.AskAsync(Commands.PLAYER_PROFILE_FRIEND, 999999);
        Assert.False(none.Success);
        Assert.Equal("Không tìm thấy người chơi", none.Message);
    }

    /// <summary>
    /// The marker {user} is replaced by the client's own user name, which is known only at run
    /// time. Dates are day/month/year, so 31/2/1990 names a day that February doesn't have.
    /// </summary>
    public static TheoryData<string, string, string> BadCharacters => new()
    {
        { "", "7/3/1990", Accounts.AccountRules.DisplayNameEmpty },
        { "A", "7/3/1990", Accounts.AccountRules.DisplayNameLength },
        { "Moderator01", "7/3/1990", Accounts.AccountRules.DisplayNameStaff },
        { "{user}vip", "7/3/1990", Accounts.AccountRules.DisplayNameIsUserName },
        { "Hoa Mai", "31/2/1990", Accounts.AccountRules.BirthdayInvalid },
    };

    [Theory]
    [MemberData(nameof(BadCharacters))]
    public async Task Character_creation_is_checked_again_on_the_server(string display, string birthday, string expected)
    {
        await using var c = await _server.NewClientAsync();
        var r = await c.AskAsync(Commands.CHARATER_CREATE, new { DisplayName = display.Replace("{user}", c.UserName), BirthDay = birthday, Sex = 0 });
        Assert.False(r.Success);
        Assert.Equal(expected, r.Message);
    }

    [Fact]
    public async Task Character_creation_sets_the_name_once_per_name()
    {
        await using var a = await _server.NewClientAsync();
        await using var b = await _server.NewClientAsync();
        var display = "Hoa " + Random.Shared.Next(100000);
        var ok = await a.AskAsync(Commands.CHARATER_CREATE, new { DisplayName = display, BirthDay = "7/3/1990", Sex = 1 });
        Assert.True(ok.Success, ok.Message);
        // The session already received a PLAYER message when it opened, so the filter waits for
        // the one that carries the new name.
        Assert.Equal(display, (await a.WaitForAsync(Commands.PLAYER, m => m.To<Player>()!.DisplayName == display)).To<Player>()!.DisplayName);
        // Upper case makes "Hoa 123" into "HOA 123", which still counts as taken: names are unique
        // regardless of case.
        var taken = await b.AskAsync(Commands.CHARATER_CREATE, new { DisplayName = display.ToUpperInvariant(), BirthDay = "7/3/1990", Sex = 0 });
        Assert.False(taken.Success);
    }

    [Fact]
    public async Task Free_coins_are_booked_from_the_house_until_the_claims_run_out()
    {
        await using var c = await _server.NewClientAsync();
        // The variable left is the number of claims remaining after each one: 2, 1, 0. The balance
        // follows as 1,050,000, then 1,100,000, then 1,150,000.
        for (var left = 2; left >= 0; left--)
        {
            var r = await c.AskAsync(Commands.GET_FREE_COIN);
            Assert.True(r.Success, r.Message);
            var p = r.To<Player>()!;
            Assert.Equal(left, p.FreeChargingCount);
            Assert.Equal(1_000_000 + 50_000 * (3 - left), p.Zen);
        }
        var none = await c.AskAsync(Commands.GET_FREE_COIN);
        Assert.False(none.Success);
        // The refused fourth claim leaves the balance at 1,150,000. The ledger sums to zero
        // because what the player gains is booked against the house.
        Assert.Equal(1_150_000, (await _server.Handle.Storage.GetAccountByNameAsync(c.UserName))!.Zen);
        Assert.Equal(0, await _server.Handle.Storage.GetLedgerTotalAsync());
    }
}

public sealed class SessionTestsOnPostgres : SessionTests
{
    protected override StoreKind Engine => StoreKind.Postgres;
}
