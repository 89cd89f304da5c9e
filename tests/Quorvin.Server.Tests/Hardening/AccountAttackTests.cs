/*
 * Starts a real server for each test and drives its HTTP and WebSocket entry points with parallel
 * or repeated requests, checking the limits on sign-in, sign-up, hashing and recovery as well as
 * token revocation and unique display names. Bursts are judged by counting replies by their
 * message, since the order in which they are handled is not fixed. HoldAsync fills the hashing
 * pool for the busy test, and AssertRefusedAsync proves that a token no longer opens a socket.
 */
using System.Net;
using System.Net.WebSockets;
using Quorvin.Server.Accounts;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Hardening;

/// <summary>Parallel guesses, sign-up floods, stolen tokens and races for names, against the real server.</summary>
public sealed class AccountAttackTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Parallel_wrong_guesses_use_up_the_same_few_attempts(bool rightOneAmongThem)
    {
        await using var server = await TestServer.StartAsync(o => o.PasswordIterations = 20_000);
        var name = TestServer.NewName();
        Assert.True((await server.SignUpAsync(name)).Success);
        // Read from the default options, so the expected counts follow if the default limit
        // changes.
        var limit = new Hosting.ServerOptions().SignInFailureLimit;
        var guesses = Enumerable.Range(0, 199).Select(i => "wrong" + i + "x").ToList();
        if (rightOneAmongThem) guesses.Insert(3, "abc123x");
        // Every guess waits for the same signal, so they all reach the server together.
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // ToList starts every task now, so all are waiting before the signal. Left lazy, they
        // would be created only inside WhenAll, after the signal was already given.
        var sending = guesses.Select(async g => { await go.Task; return await server.SignInAsync(name, g); }).ToList();
        go.SetResult();
        var replies = await Task.WhenAll(sending);
        // A right password checked among them ends its own attempt; the wrong ones still in flight keep theirs.
        Assert.InRange(replies.Count(r => r.Message == AccountTexts.WrongCredentials), rightOneAmongThem ? 0 : 1, limit);
        Assert.InRange(replies.Count(r => r.Success || r.Message == AccountTexts.WrongCredentials), 1, limit + 1);
        if (!rightOneAmongThem) Assert.DoesNotContain(replies, r => r.Success);
        Assert.All(replies.Where(r => !r.Success && r.Message != AccountTexts.WrongCredentials),
            r => Assert.Equal(AccountTexts.TooManyFailures, r.Message));
        // Once the attempts are used up, even the right password is refused with the same message.
        if (!rightOneAmongThem) Assert.Equal(AccountTexts.TooManyFailures, (await server.SignInAsync(name)).Message);
    }

    [Fact]
    public async Task Sign_ups_from_one_address_are_limited_even_when_sent_at_once()
    {
        await using var server = await TestServer.StartAsync(o => o.SignUpsPerAddress = 5);
        // All 40 names differ, so the sender's address is what the requests share. Exactly 5 must
        // succeed: a count that was checked and raised in separate steps could let more through.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => server.SignUpAsync(TestServer.NewName())));
        Assert.Equal(5, replies.Count(r => r.Success));
        Assert.All(replies.Where(r => !r.Success), r => Assert.Equal(AccountTexts.TooManySignUps, r.Message));
        // The ledger entries must still add up to zero after the mix of accepted and refused
        // sign-ups.
        Assert.Equal(0, await server.Handle.Storage.GetLedgerTotalAsync());
    }

    [Fact]
    public async Task A_full_hashing_queue_answers_busy_and_cheap_refusals_come_before_any_hash()
    {
        // One hashing thread and one waiting place, both held below until the checks are done.
        await using var server = await TestServer.StartAsync(o =>
        {
            o.PasswordWorkers = 1;
            o.PasswordQueueLimit = 1;
        });
        // The account and its safe are made before the pool is filled, because creating them needs
        // hashing and would be answered busy afterwards.
        await using var vip = await server.NewClientAsync(adjust: a => { a.VipLevel = 25; a.VipPoint = 40; });
        Assert.True((await vip.AskAsync(Commands.NH_KETSAT_CREATE, "safe-pass1")).Success);
        var hashing = server.Handle.Services.GetService(typeof(HashingPool)) as HashingPool;
        Assert.NotNull(hashing);
        var release = new TaskCompletionSource();
        // Awaiting HoldAsync yields the queued task itself, not its end, so the test goes on while
        // the work still blocks. The first hold occupies the worker and the second the waiting
        // place.
        var first = await HoldAsync(hashing!, release.Task);
        var second = await HoldAsync(hashing!, release.Task);
        try
        {
            var unknown = await server.SignInAsync("nobody" + Random.Shared.Next(10_000, 99_999), "abc123x");
            Assert.Equal(AccountTexts.Busy, unknown.Message); // an unknown name is hashed like a known one
            var signUp = await server.SignUpAsync(TestServer.NewName());
            Assert.Equal(AccountTexts.Busy, signUp.Message);
            var again = await vip.AskAsync(Commands.NH_KETSAT_CREATE, "other-pass");
            Assert.Equal(Server.Bank.BankTexts.SafeExists, again.Message); // refused before the two hashes
        }
        finally
        {
            // Released in the finally block so that a failed check does not leave the worker
            // blocked while the server is being disposed.
            release.SetResult();
        }
        await Task.WhenAll(first, second);
    }

    /// <summary>Queues work on the pool that blocks until <paramref name="until"/>; retries while the pool is full.</summary>
    private static async Task<Task> HoldAsync(HashingPool pool, Task until)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            // The task is returned without being awaited, so the catch covers only a refusal
            // thrown by RunAsync itself. A retry can be needed when the worker has not yet picked
            // up the previous item and the waiting place is still taken. After 30 seconds the
            // filter stops matching and the exception reaches the test.
            try { return pool.RunAsync(() => { until.Wait(); return 0; }); }
            catch (HashingBusyException) when (DateTime.UtcNow < deadline) { await Task.Delay(10); }
        }
    }

    [Fact]
    public async Task Sign_out_revokes_the_token_and_ends_its_session()
    {
        await using var server = await TestServer.StartAsync();
        var name = TestServer.NewName();
        await server.SignUpAsync(name);
        var token = (await server.SignInAsync(name)).DataText()!;
        await using var c = await TestClient.ConnectAsync(server.Handle.WebSocketUrl, token, name);
        // Waiting for this command makes sure the session is live before the sign-out, so the
        // close seen later belongs to an established session.
        await c.WaitForAsync(Commands.JOIN_GAME);

        var bye = await server.PostAsync(server.Handle.AccountUrl, "/api/account/signout", new { Token = token });
        Assert.True(bye.Success, bye.Message);
        // The server must end the open socket itself; if it does not do so within 20 seconds, the
        // wait throws and the test fails.
        await c.Closed.Task.WaitAsync(TimeSpan.FromSeconds(20));
        await AssertRefusedAsync(server, token, name);
        // A second sign-out with the same token fails, since the token no longer exists for the
        // server.
        Assert.False((await server.PostAsync(server.Handle.AccountUrl, "/api/account/signout", new { Token = token })).Success);
    }

    [Fact]
    public async Task A_password_change_revokes_every_token_and_a_restart_signs_nobody_out()
    {
        // Both servers use this directory, which is how the token issued by the first can be known
        // to the second.
        var dir = Directory.CreateTempSubdirectory("quorvin-tokens-").FullName;
        try
        {
            var name = TestServer.NewName();
            string token;
            // The block disposes the first server before the second opens the same data.
            await using (var first = await TestServer.StartAsync(o => o.DataDir = dir))
            {
                await first.SignUpAsync(name);
                token = (await first.SignInAsync(name)).DataText()!;
            }
            await using var server = await TestServer.StartAsync(o => o.DataDir = dir);
            // Connecting with the old token, without signing in again, is the proof that tokens
            // survive a restart.
            await using var c = await TestClient.ConnectAsync(server.Handle.WebSocketUrl, token, name);
            await c.WaitForAsync(Commands.JOIN_GAME);

            var changed = await c.AskAsync(Commands.PLAYER_CHANGE_PASSS,
                new C2SChangePass { OldPassword = "abc123x", Password = "newpass9", RetypePassword = "newpass9" });
            Assert.True(changed.Success, changed.Message);
            await AssertRefusedAsync(server, token, name);
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the server is
            // disposed, which on some systems makes deleting the directory fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    private static async Task AssertRefusedAsync(TestServer server, string token, string name)
    {
        // The refusal comes during the WebSocket handshake: the client throws because it got
        // status 401 instead of an upgrade, and the status appears in the exception's message.
        var e = await Assert.ThrowsAsync<WebSocketException>(() => TestClient.ConnectAsync(server.Handle.WebSocketUrl, token, name));
        Assert.Contains("401", e.Message);
    }

    [Fact]
    public async Task Twenty_players_choosing_one_name_at_once_leave_one_holder()
    {
        await using var server = await TestServer.StartAsync();
        var clients = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => server.NewClientAsync()));
        try
        {
            var wanted = "Rồng Vàng " + Random.Shared.Next(100, 999);
            // Each client has its own account, so the shared display name is the only thing they
            // compete for.
            var replies = await Task.WhenAll(clients.Select(c =>
                c.AskAsync(Commands.CHARATER_CREATE, new CharacterBody { DisplayName = wanted, BirthDay = "1/1/1990", Sex = 0 })));
            Assert.Single(replies, r => r.Success);
            Assert.All(replies.Where(r => !r.Success), r => Assert.Equal(AccountRules.DisplayNameTaken, r.Message));
            // Reads the names back from storage, so a request that was told the name was taken but
            // still stored it would be caught.
            var names = await Task.WhenAll(clients.Select(async c => (await server.Handle.Storage.GetAccountByNameAsync(c.UserName))!.DisplayName));
            Assert.Single(names, n => n == wanted);
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task Recovery_requests_are_throttled_per_address_across_names()
    {
        await using var server = await TestServer.StartAsync();
        var limit = new Hosting.ServerOptions().SignInFailureLimit;
        for (var i = 0; i < limit; i++)
        {
            // Every request uses a new user name, so a count kept per name would never pass one.
            // Only a count per address can reach the limit and block the next request.
            var r = await server.PostAsync(server.Handle.ApiUrl, "/api/account/forget-password",
                new { Mobile = "0900000000", Username = TestServer.NewName() });
            Assert.Equal(AccountTexts.RecoveryMismatch, r.Message);
        }
        var blocked = await server.PostAsync(server.Handle.ApiUrl, "/api/account/forget-password",
            new { Mobile = "0900000000", Username = TestServer.NewName() });
        Assert.Equal(AccountTexts.TooManyFailures, blocked.Message);
    }
}
