/*
 * Exercises password changes, ranking boards, events and avatar uploads on a running server,
 * mostly as a client would over the socket. Each case starts its own server with a small ranking
 * size and two fixed events, and then checks both the reply and what the store holds. Private
 * helpers prepare state that no client command here could set, such as levels, bot flags and
 * special hands, by writing to the storage directly. Others turn a board back into user names. The
 * derived class repeats all cases on PostgreSQL.
 */
using System.Text.Json;
using Quorvin.Server.Profile;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Profile;

public class ProfileServiceTests : IAsyncLifetime
{
    /// <summary>The engine under the server; <see cref="ProfileServiceTestsOnPostgres"/> runs every case again on PostgreSQL.</summary>
    protected virtual StoreKind Engine => StoreKind.Sqlite;

    private TestServer _server = null!;

    /// <summary>
    /// Three ranks are fewer than the four players of the board test, so the limit can be seen to
    /// matter. One event ended in 2001 and the other runs until 2999, so only one is current.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o.Profile = new ProfileOptions
    {
        RankingSize = 3,
        Events =
        [
            new() { _id = "past", Name = "Đã qua", Start_At = new DateTime(2000, 1, 1), End_At = new DateTime(2001, 1, 1) },
            new() { _id = "now", Name = "Đang diễn ra", url = "https://example.org/su-kien", Start_At = new DateTime(2000, 1, 1), End_At = new DateTime(2999, 1, 1) },
        ],
    }, Engine);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Without a retype value the new password is repeated, so a case passes one only to make the
    /// two differ.
    /// </summary>
    private static C2SChangePass Change(string old, string @new, string? retype = null) =>
        new() { OldPassword = old, Password = @new, RetypePassword = retype ?? @new };

    [Fact]
    public async Task A_changed_password_signs_in_and_the_old_one_and_the_old_token_no_longer_do()
    {
        var user = TestServer.NewName();
        Assert.True((await _server.SignUpAsync(user)).Success);
        // This reply's token is kept: it opens the connection now and must be useless after the
        // change.
        var first = await _server.SignInAsync(user);
        await using var c = await TestClient.ConnectAsync(_server.Handle.WebSocketUrl, first.DataText()!, user);
        await c.WaitForAsync(Commands.JOIN_GAME);

        var reply = await c.AskAsync(Commands.PLAYER_CHANGE_PASSS, Change("abc123x", "newpass42"));
        Assert.True(reply.Success, reply.Message);
        Assert.Equal(ProfileService.MsgPasswordChanged, reply.Message);

        Assert.False((await _server.SignInAsync(user)).Success);
        Assert.True((await _server.SignInAsync(user, "newpass42")).Success);
        // Any exception will do, since the test only cares that the old token opens no connection.
        await Assert.ThrowsAnyAsync<Exception>(() => TestClient.ConnectAsync(_server.Handle.WebSocketUrl, first.DataText()!, user));
        var stored = await _server.Handle.Storage.GetAccountByNameAsync(user);
        // The stored value must carry the hash scheme's prefix, so the new password is not kept as
        // plain text.
        Assert.StartsWith("pbkdf2-sha256$1000$", stored!.PasswordHash);
    }

    /// <summary>
    /// Columns are old password, new password, retype and expected message. Each row breaks one
    /// rule and keeps the rest valid: "newpass42" retyped as "newpass4", for example, fails only on
    /// the retype.
    /// </summary>
    public static TheoryData<string, string, string?, string> Refusals => new()
    {
        { "", "newpass42", null, ProfileService.MsgOldEmpty },
        { "abc123x", "", null, ProfileService.MsgNewEmpty },
        { "abc123x", "newpass42", "newpass4", ProfileService.MsgRetype },
        { "abc123x", "12345", null, Nofication.MB_DK_13 },
        { "abc123x", "có dấu123", null, Nofication.MB_DK_19 },
        { "wrong99x", "newpass42", null, ProfileService.MsgOldWrong },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_change_keeps_the_old_password(string old, string @new, string? retype, string message)
    {
        await using var c = await _server.NewClientAsync();
        var reply = await c.AskAsync(Commands.PLAYER_CHANGE_PASSS, Change(old, @new, retype));
        Assert.False(reply.Success);
        Assert.Equal(message, reply.Message);
        // Signs in with the helper's default password, the one the account was created with, to
        // show that nothing was changed.
        Assert.True((await _server.SignInAsync(c.UserName)).Success);
    }

    [Fact]
    public async Task Wrong_old_passwords_are_throttled_and_a_malformed_request_gets_a_failed_reply()
    {
        await using var c = await _server.NewClientAsync();
        // A bare string where an object is expected gets a failed reply, and the connection stays
        // usable for the requests that follow.
        Assert.False((await c.AskAsync(Commands.PLAYER_CHANGE_PASSS, "not an object")).Success);
        for (var i = 0; i < 5; i++) await c.AskAsync(Commands.PLAYER_CHANGE_PASSS, Change("wrong99x", "newpass42"));
        // After five wrong tries the sixth gives the right old password and is still refused. The
        // message must differ from the wrong-password one, which shows that the throttle answered.
        var locked = await c.AskAsync(Commands.PLAYER_CHANGE_PASSS, Change("abc123x", "newpass42"));
        Assert.False(locked.Success);
        Assert.NotEqual(ProfileService.MsgOldWrong, locked.Message);
    }

    [Fact]
    public async Task Boards_list_players_in_rank_order_bounded_to_the_size_with_bots_left_out()
    {
        var names = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var n = TestServer.NewName("rank");
            Assert.True((await _server.SignUpAsync(n)).Success);
            names.Add(n);
        }
        // The money board should be led by names[2]. The 2,000,000 of names[0] would earn second
        // place, but that account is flagged as a bot below and must vanish.
        await _server.FundAsync(names[2], 5_000_000);
        await _server.FundAsync(names[0], 2_000_000);
        // Both players get level 9, so experience decides between them: 7 puts names[3] ahead of
        // names[1] with 5.
        await SetAsync(names[1], a => { a.Lv = 9; a.Exp = 5; });
        await SetAsync(names[3], a => { a.Lv = 9; a.Exp = 7; a.IsBot = false; });
        await SetAsync(names[0], a => a.IsBot = true);
        // The DH board counts special hands: two for names[3], one for names[1]. names[2] has none
        // and must not appear there.
        await SpecialsAsync(names[3], 2);
        await SpecialsAsync(names[1], 1);

        await using var me = await _server.ConnectAsync(names[1]);
        var reply = await me.AskAsync(Commands.BANGVANG_ALL);
        Assert.True(reply.Success);
        var root = reply.Json();

        // names[1] and names[3] were given no money here, and the expected order puts the earlier
        // sign-up first.
        Assert.Equal([names[2], names[1], names[3]], Names(root.GetProperty("Xu")));
        Assert.Equal([names[3], names[1], names[2]], Names(root.GetProperty("Lv")));
        Assert.Equal([names[3], names[1]], Names(root.GetProperty("DH")));
        // An entry's key repeats the _id inside it, and its Value is the count of special hands, 2
        // for the leader.
        var first = root.GetProperty("DH").GetProperty("list").EnumerateObject().First();
        Assert.Equal(first.Name, first.Value.GetProperty("_id").GetString());
        Assert.Equal(2, first.Value.GetProperty("Value").GetInt32());
        // The asking client is names[1], second on both of these boards.
        Assert.Equal("Bạn đang xếp hạng 2", root.GetProperty("Lv").GetProperty("me").GetString());
        Assert.Equal("Bạn đang xếp hạng 2", root.GetProperty("DH").GetProperty("me").GetString());
    }

    [Fact]
    public async Task An_empty_board_travels_as_an_array_and_names_no_standing()
    {
        await using var c = await _server.NewClientAsync();
        // The only player has no special hands, so the board is empty and its list changes from an
        // object to an array.
        var dh = (await c.AskAsync(Commands.BANGVANG_ALL)).Json().GetProperty("DH");
        Assert.Equal(JsonValueKind.Array, dh.GetProperty("list").ValueKind);
        Assert.Equal(0, dh.GetProperty("list").GetArrayLength());
        Assert.Equal(ProfileService.MeNotRanked, dh.GetProperty("me").GetString());
    }

    [Fact]
    public async Task Events_list_only_those_running_now()
    {
        await using var c = await _server.NewClientAsync();
        var events = (await c.AskAsync(Commands.SUKIEN_INFO)).To<List<S2CEvent>>()!;
        var e = Assert.Single(events);
        Assert.Equal("now", e._id);
        Assert.Equal("https://example.org/su-kien", e.url);
    }

    [Fact]
    public async Task An_uploaded_avatar_is_stored_served_back_and_becomes_the_players_address()
    {
        await using var c = await _server.NewClientAsync();
        var png = File.ReadAllBytes(Path.Combine(RepoAssets(), "avatars", "avatar-3.png"));
        var reply = await c.AskAsync(Commands.PLAYER_UPLOAD_AVRATAR, Convert.ToBase64String(png));
        Assert.True(reply.Success, reply.Message);
        var url = reply.DataText()!;
        // Stored as a path on the server, not as an address with its host and port.
        Assert.StartsWith(ProfileService.AvatarRoute, url);
        Assert.DoesNotContain('=', url);
        Assert.DoesNotContain("127.0.0.1", url);
        // The stored path is resolved against the account address, and the download must match the
        // uploaded bytes exactly.
        Assert.Equal(png, await _server.Http.GetByteArrayAsync(new Uri(_server.Handle.AccountUrl, url)));
        Assert.Equal(url, (await _server.Handle.Storage.GetAccountByNameAsync(c.UserName))!.Avatar);
        var missing = await _server.Http.GetAsync(new Uri(_server.Handle.AccountUrl, ProfileService.AvatarRoute + "nope.png"));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("iVBORw0KGgo=")]        // a PNG signature without a header
    [InlineData("R0lGODlhAQABAAAAACw=")] // a GIF
    public async Task Uploads_that_are_not_small_png_pictures_are_refused(string data)
    {
        await using var c = await _server.NewClientAsync();
        var reply = await c.AskAsync(Commands.PLAYER_UPLOAD_AVRATAR, data);
        Assert.False(reply.Success);
        Assert.Equal(ProfileService.MsgAvatarInvalid, reply.Message);
        // A refused upload must leave the account without an avatar, not just return an error.
        Assert.Null((await _server.Handle.Storage.GetAccountByNameAsync(c.UserName))!.Avatar);
    }

    [Fact]
    public void Pictures_larger_than_allowed_are_refused_by_size_and_by_pixels()
    {
        var png = File.ReadAllBytes(Path.Combine(RepoAssets(), "avatars", "avatar-0.png"));
        var b64 = Convert.ToBase64String(png);
        // The same picture passes once and then fails on one limit at a time: first a byte limit
        // one below its size, then a pixel limit of 255 where 512 was enough.
        Assert.NotNull(ProfileService.DecodeAvatar(b64, 40 * 1024, 512));
        Assert.Null(ProfileService.DecodeAvatar(b64, png.Length - 1, 512));
        Assert.Null(ProfileService.DecodeAvatar(b64, 40 * 1024, 255));
    }

    /// <summary>
    /// Loads the row afresh, changes it and writes it back, so earlier changes to the same account,
    /// such as funding, are kept.
    /// </summary>
    private async Task SetAsync(string user, Action<Storage.AccountRow> change)
    {
        var a = (await _server.Handle.Storage.GetAccountByNameAsync(user))!;
        change(a);
        await _server.Handle.Storage.UpdateAccountAsync(a);
    }

    /// <summary>
    /// Writes one deal and one matching line with special = 1 per requested hand, each under a
    /// fresh id so that repeated calls do not collide. The command and its parameters are made
    /// through the connection, which keeps the code the same for both engines. The command must
    /// join the given transaction, and the final 0 only satisfies the delegate's result type.
    /// </summary>
    private Task SpecialsAsync(string user, int count) =>
        _server.Handle.Storage.InTransactionAsync(async (db, tx) =>
        {
            for (var i = 0; i < count; i++)
            {
                var id = Guid.NewGuid().ToString("N");
                await using var cmd = db.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = """
                    INSERT INTO game_deals (id, created_ticks, room_id, description, battle) VALUES (@id, 1, 'r', '', '{}');
                    INSERT INTO game_deal_lines (deal_id, user_name, created_ticks, local_day, total_coin, balance_after,
                        special, straight_flushes, middle_quads, pot_won) VALUES (@id, @u, 1, '2026-01-01', 0, 0, 1, 0, 0, 0);
                    """;
                var p1 = cmd.CreateParameter(); p1.ParameterName = "@id"; p1.Value = id; cmd.Parameters.Add(p1);
                var p2 = cmd.CreateParameter(); p2.ParameterName = "@u"; p2.Value = user; cmd.Parameters.Add(p2);
                await cmd.ExecuteNonQueryAsync();
            }
            return 0;
        });

    /// <summary>
    /// Board entries are keyed by account id, while the tests know user names. Looking them up one
    /// by one keeps the given order.
    /// </summary>
    private async Task<List<string>> NamesByIdAsync(IEnumerable<string> ids)
    {
        var list = new List<string>();
        foreach (var id in ids) list.Add((await _server.Handle.Storage.GetAccountByIdAsync(long.Parse(id)))!.UserName);
        return list;
    }

    /// <summary>
    /// Returns the names in the order the entries stand in the JSON, which is the rank order under
    /// test. An array means an empty board. It blocks on the lookup so that it can be used directly
    /// inside an assertion.
    /// </summary>
    private List<string> Names(JsonElement board)
    {
        var list = board.GetProperty("list");
        if (list.ValueKind == JsonValueKind.Array) return [];
        return NamesByIdAsync(list.EnumerateObject().Select(p => p.Name)).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Climbs from the test's output folder to the first ancestor that holds assets/avatars, so it
    /// does not depend on the working directory or build layout. It throws if the root is reached
    /// without a match.
    /// </summary>
    private static string RepoAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "avatars"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("assets");
    }
}

public sealed class ProfileServiceTestsOnPostgres : ProfileServiceTests
{
    protected override StoreKind Engine => StoreKind.Postgres;
}
