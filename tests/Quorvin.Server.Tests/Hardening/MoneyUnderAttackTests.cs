/*
 * Plays rounds and claims against a started test server through real client connections, then
 * reads balances straight from the server's storage, so that what a player is told is checked
 * against what was booked. Every test starts its own server, so balances and tables are not shared
 * between them. TableSteps seats the players and brings them into a round; the tests then disturb
 * that round, or a sign-in, at a chosen moment. Waits for a message or a state fix the order of
 * steps that would otherwise race.
 */
using Microsoft.Data.Sqlite;
using Quorvin.Mb;
using Quorvin.Server.Bank;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Hardening;

/// <summary>Hostile players against the money: leaving mid-round, racing sign-ins, crashes with an open pot.</summary>
public sealed class MoneyUnderAttackTests
{
    /// <summary>
    /// Also names a member of the gift request below: an anonymous object takes its property name
    /// from the constant, so renaming this changes what is sent.
    /// </summary>
    private const string Password = "abc123x";

    /// <summary>Ways of moving Xu out (or elsewhere) that a player whose seat is in a round must not have.</summary>
    public static TheoryData<string> WaysOut => new() { "safe", "gift", "repay", "free coins", "second table", "invitation" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public async Task A_player_who_leaves_a_running_round_cannot_move_his_stake_out(string way)
    {
        await using var server = await TestServer.StartAsync(o => o.Game = TableSteps.FastResults());
        // A safe needs a VIP level; without this the safe could not be created below.
        await using var a = await server.NewClientAsync(adjust: x => { x.VipLevel = 25; x.VipPoint = 40; });
        await using var b = await server.NewClientAsync();
        var store = server.Handle.Storage;
        var bId = (await store.GetAccountByNameAsync(b.UserName))!.Id;
        // The safe and the loan exist before the round starts, so the "safe" and "repay" cases
        // have something to act on and are not turned down for lack of it.
        Assert.True((await a.AskAsync(Commands.NH_KETSAT_CREATE, "safe-pass1")).Success);
        Assert.True((await a.AskAsync(Commands.NH_VAYXU, 300_000L)).Success);
        var room = await TableSteps.OpenAsync(a, [b]);
        await TableSteps.StartAsync(a, b);

        await a.SendAsync(Commands.ROOM_LEAVE);
        // b hears of the leave only after the server has handled it, so the balance below is read
        // from a player who has already left.
        await b.WaitForAsync(Commands.ROOM_OUT);
        var before = (await store.GetAccountByNameAsync(a.UserName))!.Zen;

        // The last arm stands for "invitation", but it also catches any unknown name: a new entry
        // in WaysOut needs its own arm, or it silently repeats that case.
        SocketMsg reply = way switch
        {
            "safe" => await a.AskAsync(Commands.NH_KETSAT_GOIXU, before),
            "gift" => await a.AskAsync(Commands.NH_TANGXU_INFO, new { amount = before, idTarget = bId, Password }),
            "repay" => await a.AskAsync(Commands.NH_TRAXU, 300_000L),
            "free coins" => await a.AskAsync(Commands.GET_FREE_COIN),
            "second table" => await a.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000 }),
            _ => await a.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false }),
        };
        Assert.False(reply.Success);
        // Comparing the message matters as much as the failure: a refusal for another reason, such
        // as a bad amount, would not show that the running round holds the seat.
        Assert.Equal(AccountCommands.InRound, reply.Message);
        Assert.Equal(before, (await store.GetAccountByNameAsync(a.UserName))!.Zen);
    }

    [Fact]
    public async Task Sign_ins_racing_free_coin_claims_never_give_back_used_claims()
    {
        // A slow hash keeps each sign-in open while the old session claims.
        await using var server = await TestServer.StartAsync(o => o.PasswordIterations = 200_000);
        var name = TestServer.NewName();
        Assert.True((await server.SignUpAsync(name)).Success);
        var start = (await server.Handle.Storage.GetAccountByNameAsync(name))!.Zen;
        var session = await server.ConnectAsync(name);
        var claims = 0;
        for (var i = 0; i < 4; i++)
        {
            // Not awaited here: the old session claims for as long as this sign-in is pending,
            // which is the overlap under test.
            var signIn = server.SignInAsync(name);
            while (!signIn.IsCompleted)
            {
                try
                {
                    // Counts only the claims whose success was seen. Once the day's claims are
                    // used up the replies fail and the loop merely keeps asking.
                    if ((await session.AskAsync(Commands.GET_FREE_COIN, null, 10)).Success) claims++;
                }
                catch (TimeoutException) { break; } // the new sign-in ended this session
            }
            var token = (await signIn).DataText()!;
            await session.DisposeAsync();
            session = await TestClient.ConnectAsync(server.Handle.WebSocketUrl, token, name);
            // The next pass claims on this session, so it must have joined first.
            await session.WaitForAsync(Commands.JOIN_GAME);
        }
        await session.DisposeAsync();
        // Taken from fresh options, which matches the server only while the setup above leaves the
        // claim settings at their defaults.
        var claimsPerDay = new Hosting.ServerOptions().FreeCoinClaimsPerDay;
        var account = (await server.Handle.Storage.GetAccountByNameAsync(name))!;
        // A claim whose answer was cut off by the next sign-in closing the session still counts on the server, so
        // the claims used may exceed the ones seen; a sign-in giving used claims back would leave fewer.
        var used = claimsPerDay - account.FreeChargingCount;
        // With 3 claims a day and 1 left, for example, used is 2: having seen 1 or 2 successes
        // passes, having seen 3 means a sign-in gave one back.
        Assert.InRange(used, claims, claimsPerDay);
        // Ties the counter to the money: each used claim was paid once, whether or not its answer
        // arrived.
        Assert.Equal(start + used * new Hosting.ServerOptions().FreeCoinAmount, account.Zen);
    }

    [Fact]
    public async Task A_crash_with_coins_in_a_pot_pays_every_payer_back_and_table_ids_never_repeat()
    {
        var dir = Directory.CreateTempSubdirectory("quorvin-crash-").FullName;
        // The image has its own directory because the first server still shuts down normally at
        // the end of its block; that changes only dir, and the image keeps the open pot.
        var image = Directory.CreateTempSubdirectory("quorvin-crash-image-").FullName;
        try
        {
            string oldId;
            long startA, startB;
            string nameA, nameB;
            await using (var server = await TestServer.StartAsync(o => { o.DataDir = dir; o.Game = TableSteps.FastResults(); }))
            {
                await using var a = await server.NewClientAsync();
                await using var b = await server.NewClientAsync();
                (nameA, nameB) = (a.UserName, b.UserName);
                // Read before the table opens, so these are the balances that a full refund must
                // restore.
                startA = (await server.Handle.Storage.GetAccountByNameAsync(nameA))!.Zen;
                startB = (await server.Handle.Storage.GetAccountByNameAsync(nameB))!.Zen;
                var room = await TableSteps.OpenAsync(a, [b], pot: true);
                oldId = room.Id!;
                await TableSteps.StartAsync(a, b);
                Assert.Equal(2 * 5000, await server.Handle.Storage.GetBalanceAsync(Wallets.Pot(oldId)));
                // What a kill -9 leaves on disk now: every committed transaction, no table closed.
                await using var live = new SqliteConnection($"Data Source={Path.Combine(dir, "quorvin.db")};Pooling=False");
                await live.OpenAsync();
                await using var copy = new SqliteConnection($"Data Source={Path.Combine(image, "quorvin.db")};Pooling=False");
                await copy.OpenAsync();
                // SQLite's backup copies a consistent state through the connection, including
                // pages still in a write-ahead log, which copying the database file alone could
                // miss.
                live.BackupDatabase(copy);
            }

            // Starting on the image is what pays the pot back; no client has connected when the
            // balances are checked.
            await using var restarted = await TestServer.StartAsync(o => o.DataDir = image);
            var store = restarted.Handle.Storage;
            Assert.Equal(startA, (await store.GetAccountByNameAsync(nameA))!.Zen);
            Assert.Equal(startB, (await store.GetAccountByNameAsync(nameB))!.Zen);
            Assert.Equal(0, await store.GetBalanceAsync(Wallets.Pot(oldId)));
            Assert.Equal(0, await store.GetLedgerTotalAsync());

            await using var c = await restarted.ConnectAsync(nameA);
            var next = await TableSteps.OpenAsync(c, []);
            // Compared as numbers, since as text "10" would sort before "9".
            Assert.True(long.Parse(next.Id!) > long.Parse(oldId), $"table {next.Id} after {oldId}");
        }
        finally
        {
            // Pooled connections keep the database files open, and on Windows an open file would
            // make the deletes fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
            Directory.Delete(image, true);
        }
    }

    [Fact]
    public async Task A_short_drop_during_the_arranging_is_not_giving_up()
    {
        await using var server = await TestServer.StartAsync(o => o.Game = TableSteps.FastResults());
        await using var b = await server.NewClientAsync();
        await using var c = await server.NewClientAsync();
        var a = await server.NewClientAsync();
        var room = await TableSteps.OpenAsync(a, [b, c]);
        await TableSteps.StartAsync(a, b, c);
        await b.SendAsync(Commands.ROOM_ON_SORT_UI);
        await c.SendAsync(Commands.ROOM_ON_SORT_UI);
        // b and c have sent their arrangement and a has not, so he is the one still arranging when
        // his connection drops.
        await a.WaitForAsync(Commands.ROOM_ON_SORT_UI, m => m.To<SortResult>()?.UserName == c.UserName);

        await a.DropAsync();
        var table = server.Handle.Lobby.Find(room.Id)!;
        // State -1 is how the table shows the lost connection. Without this wait he could be back
        // before the server noticed, and no drop would be tested.
        await TableSteps.EventuallyAsync(() => table.Snapshot.Members.Any(m => m?.UserName == a.UserName && m.State == -1), "the drop was seen");
        await using var back = await server.ConnectAsync(a.UserName);
        await back.WaitForAsync(Commands.ROOM_RECONNECT);
        await back.SendAsync(Commands.ROOM_ON_SORT_UI);

        var result = (await b.WaitForAsync(Commands.ROOM_GAME_RESULT)).To<MbBattle>()!;
        // He sent his arrangement only after coming back, so the result must count it as played.
        Assert.False(result.AfterPlay[a.UserName].GiveUp);
        Assert.Equal(0, await server.Handle.Storage.GetLedgerTotalAsync());
    }
}
