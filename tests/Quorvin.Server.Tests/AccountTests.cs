/*
 * Checks sign-up, sign-in, lockout, the version reply and password recovery by calling a running
 * test server over HTTP and, where the reply is not enough, reading the stored account. xunit
 * builds a new instance for each case, so InitializeAsync gives each one a fresh server and
 * DisposeAsync stops it. The Engine property picks the storage, which lets a derived class repeat
 * the cases on another database.
 */
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests;

public class AccountTests : IAsyncLifetime
{
    /// <summary>The engine under the server; <see cref="AccountTestsOnPostgres"/> runs every case again on PostgreSQL.</summary>
    protected virtual StoreKind Engine => StoreKind.Sqlite;

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store: Engine);
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Columns are user name, password, mobile and the expected message. Each row spoils a single
    /// field and keeps the others acceptable, so the message can come only from the check meant:
    /// 091234567 has nine digits instead of ten, 1gooduser starts with a digit, and aaaaaa repeats
    /// one character.
    /// </summary>
    public static TheoryData<string, string, string, string> BadSignUps => new()
    {
        { "", "abc123x", "0912345678", Nofication.MB_DK_17 },
        { "gooduser1", "abc123x", "", Nofication.MB_DK_18 },
        { "gooduser1", "abc123x", "091234567", Nofication.PHONE_INVALID },
        { "gooduser1", "abc123x", "09123456ab", Nofication.PHONE_INVALID },
        { "good user", "abc123x", "0912345678", Nofication.MB_DK_1 },
        { "đặcbiệt12", "abc123x", "0912345678", Nofication.MB_DK_2 },
        { "1gooduser", "abc123x", "0912345678", Nofication.MB_DK_3 },
        { "short", "abc123x", "0912345678", Nofication.MB_DK_5 },
        { "gooduser1", "123456", "0912345678", Nofication.MB_DK_10 },
        { "gooduser1", "aaaaaa", "0912345678", Nofication.MB_DK_11 },
        { "gooduser1", "abc", "0912345678", Nofication.MB_DK_13 },
        { "good'user;--", "abc123x", "0912345678", Nofication.MB_DK_4 },
    };

    [Theory]
    [MemberData(nameof(BadSignUps))]
    public async Task Sign_up_repeats_the_client_checks(string user, string password, string mobile, string expected)
    {
        var r = await _server.SignUpAsync(user, password, mobile);
        Assert.False(r.Success);
        Assert.Equal(expected, r.Message);
        // A refused sign-up must leave no account behind. The row with the empty name has nothing
        // to look up.
        if (user != "") Assert.Null(await _server.Handle.Storage.GetAccountByNameAsync(user));
    }

    [Fact]
    public async Task Sign_up_creates_the_account_with_the_house_rules_and_names_are_unique_ignoring_case()
    {
        var name = TestServer.NewName("Alice");
        // The spaces in this number must be gone when it is stored, which the Mobile check below
        // confirms.
        var r = await _server.SignUpAsync(name, mobile: "+84 912 345 678");
        Assert.True(r.Success, r.Message);
        var dup = await _server.SignUpAsync(name.ToUpperInvariant());
        Assert.False(dup.Success);
        Assert.Equal(Nofication.MB_DK_6, dup.Message);

        var a = (await _server.Handle.Storage.GetAccountByNameAsync(name))!;
        Assert.Equal(1_000_000, a.Zen);
        Assert.Equal(name, a.DisplayName);
        Assert.Equal((1, 0L, 0, 3, true), (a.Lv, a.Exp, a.VipLevel, a.FreeChargingCount, a.AllowInvitePlay));
        Assert.Equal("+84912345678", a.Mobile);
        // The stored text starts with the algorithm and the iteration count, 1000 on this server,
        // and must not contain the password itself.
        Assert.StartsWith("pbkdf2-sha256$1000$", a.PasswordHash);
        Assert.DoesNotContain("abc123x", a.PasswordHash);
        // The new account holds 1,000,000 coins, yet the ledger must still sum to zero: opening
        // coins booked on one side only would show up here.
        Assert.Equal(0, await _server.Handle.Storage.GetLedgerTotalAsync());
    }

    [Fact]
    public async Task Sign_in_gives_a_128_bit_token_and_refuses_wrong_passwords()
    {
        var name = TestServer.NewName();
        await _server.SignUpAsync(name);
        var ok = await _server.SignInAsync(name.ToUpperInvariant());
        Assert.True(ok.Success, ok.Message);
        // 32 hexadecimal digits of 4 bits each make the 128 bits. Signing in again must give a
        // different token.
        Assert.Matches("^[0-9a-f]{32}$", ok.DataText());
        var other = await _server.SignInAsync(name);
        Assert.NotEqual(ok.DataText(), other.DataText());

        // A wrong password and an unknown name must get the same message, so the reply does not
        // tell which of the two was wrong.
        foreach (var (user, pass) in new[] { (name, "wrong12x"), ("nobody1234", "abc123x") })
        {
            var bad = await _server.SignInAsync(user, pass);
            Assert.False(bad.Success);
            Assert.Equal("Tên đăng nhập hoặc mật khẩu không đúng", bad.Message);
            Assert.Null(bad.Data);
        }
    }

    [Fact]
    public async Task Five_failures_lock_the_account_even_for_the_right_password()
    {
        var name = TestServer.NewName();
        await _server.SignUpAsync(name);
        // The name is new, so the count starts at zero. After these five failures the sixth
        // attempt carries the right password and is still refused.
        for (var i = 0; i < 5; i++) Assert.False((await _server.SignInAsync(name, "wrong12x")).Success);
        var locked = await _server.SignInAsync(name);
        Assert.False(locked.Success);
        Assert.Equal(Accounts.AccountTexts.TooManyFailures, locked.Message);
    }

    /// <summary>
    /// The bodies fail at different depths: no JSON at all, an array in place of the object, a
    /// number as Data, a number as the user name, and a string as Data.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Data\": 5}")]
    [InlineData("{\"Data\": {\"UserName\": 5}}")]
    [InlineData("{\"Data\": \"Y2lwaGVy\"}")]
    public async Task Malformed_bodies_get_a_failed_reply(string body)
    {
        // Posted as raw text, because serialising an object could not produce a body that is not
        // JSON.
        using var r = await _server.Http.PostAsync(new Uri(_server.Handle.AccountUrl, "/api/account/signin"),
            new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        var reply = ResponseMsg.Parse(await r.Content.ReadAsStringAsync());
        Assert.False(reply.Success);
        Assert.False(string.IsNullOrEmpty(reply.Message));
    }

    [Fact]
    public async Task Version_answers_the_configured_version()
    {
        var text = await _server.Http.GetStringAsync(new Uri(_server.Handle.AccountUrl, "/api/public/version?platform=ios"));
        var r = ResponseMsg.Parse(text);
        Assert.True(r.Success);
        Assert.Equal("1.0.0", r.DataText());
    }

    /// <summary>Keeps the recovery codes the server sends.</summary>
    private sealed class CodeBox : Accounts.IRecoverySender
    {
        /// <summary>
        /// Null until a code has been sent; a later code replaces the earlier one.
        /// </summary>
        public string? Last { get; private set; }

        public Task SendAsync(string userName, string mobile, string code, CancellationToken ct = default)
        {
            Last = code;
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// The calls must come in order: forget-password sends a code, code-reset-password accepts it,
    /// and only then does reset-password work, once. The refused calls in between show that no step
    /// can be skipped.
    /// </summary>
    [Fact]
    public async Task Recovery_needs_name_phone_and_the_sent_code_and_opens_one_password_change()
    {
        var codes = new CodeBox();
        // The sender has to be in the options before the server starts, so this test runs a server
        // of its own.
        await using var server = await TestServer.StartAsync(o => o.RecoverySender = codes);
        var name = TestServer.NewName();
        await server.SignUpAsync(name, mobile: "0912345678");
        var api = server.Handle.ApiUrl;

        Assert.False((await server.PostAsync(api, "/api/account/reset-password", new { Password = "newpass9", Username = name })).Success);
        var wrongPhone = await server.PostAsync(api, "/api/account/forget-password", new { Mobile = "0999999999", Username = name });
        Assert.False(wrongPhone.Success);
        Assert.True((await server.PostAsync(api, "/api/account/forget-password", new { Mobile = "0912345678", Username = name })).Success);
        // Name and phone alone do not change the password: the code that was texted is needed.
        var noCode = await server.PostAsync(api, "/api/account/reset-password", new { Password = "newpass9", Username = name });
        Assert.Equal(Accounts.AccountTexts.RecoveryCodeWrong, noCode.Message);
        // A wrong code does not end the recovery: the right one is still accepted on the next
        // line.
        Assert.False((await server.PostAsync(api, "/api/account/code-reset-password", new { Code = "x", Username = name })).Success);
        Assert.True((await server.PostAsync(api, "/api/account/code-reset-password", new { Code = codes.Last, Username = name })).Success);
        // A password refused as too weak does not use up the permitted change, so the stronger one
        // after it succeeds.
        var weak = await server.PostAsync(api, "/api/account/reset-password", new { Password = "123456", Username = name });
        Assert.Equal(Nofication.MB_DK_10, weak.Message);
        Assert.True((await server.PostAsync(api, "/api/account/reset-password", new { Password = "newpass9", Username = name })).Success);
        // The successful change closed the recovery, and another one would need a new code.
        Assert.False((await server.PostAsync(api, "/api/account/reset-password", new { Password = "again99x", Username = name })).Success);

        // The helper's default password is the one from sign-up, which must have stopped working.
        Assert.False((await server.SignInAsync(name)).Success);
        Assert.True((await server.SignInAsync(name, "newpass9")).Success);
    }
}

/// <summary>
/// xunit also runs inherited tests, so overriding Engine is enough to change the server that
/// InitializeAsync starts.
/// </summary>
public sealed class AccountTestsOnPostgres : AccountTests
{
    protected override StoreKind Engine => StoreKind.Postgres;
}
