/*
 * Checks the storage engine through IGameStorage: bookings are all or nothing, balances do not go
 * below zero, and coins are neither made nor lost under failures and concurrency. InitializeAsync
 * asks for a place of the engine named by Kind, opens a store on it and creates the schema, and
 * each test case repeats this. Tests that need a second server or a restart open further stores on
 * the same place. The subclass at the end changes Kind and so runs the same tests on PostgreSQL.
 */
using Quorvin.Server.Accounts;
using Quorvin.Server.Storage;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests;

/// <summary>The ledger's promises, held by each engine (the PostgreSQL run is <see cref="LedgerTestsOnPostgres"/>).</summary>
public class LedgerTests : IAsyncLifetime
{
    private TestStores.Place _place = null!;
    private IGameStorage _store = null!;

    /// <summary>
    /// InitializeAsync reads this to choose the engine, so an override is enough to move the whole
    /// set of tests to another one.
    /// </summary>
    protected virtual StoreKind Kind => StoreKind.Sqlite;

    public async Task InitializeAsync()
    {
        _place = await TestStores.NewPlaceAsync(Kind);
        _store = _place.Open();
        await _store.InitAsync();
    }

    public async Task DisposeAsync()
    {
        // The store lets go of its connections before the data under it is deleted.
        await _store.DisposeAsync();
        _place.Delete();
    }

    /// <summary>
    /// Sets a hook that the engine runs inside a booking's transaction just before the commit,
    /// which lets a test break a booking at its last moment. The hook is not part of IGameStorage,
    /// so the concrete engine has to be found first; a third engine would fail at the cast until it
    /// is added here. Setting null removes the hook.
    /// </summary>
    private Func<System.Data.Common.DbConnection, Task>? BeforeCommit
    {
        set
        {
            if (_store is SqliteGameStorage sqlite) sqlite.BeforeCommit = value;
            else ((PostgresGameStorage)_store).BeforeCommit = value;
        }
    }

    /// <summary>
    /// Creates an account with a random name, so that calls within a test do not collide, and gives
    /// it the opening coins. CreateAccountAsync returns null for a name already taken, which is why
    /// the result is asserted to be non-null with the exclamation mark.
    /// </summary>
    private async Task<AccountRow> NewAccountAsync(long coins)
    {
        var a = await _store.CreateAccountAsync(new AccountRow { UserName = "p" + Guid.NewGuid().ToString("N")[..10], PasswordHash = PasswordHasher.Unusable() }, coins);
        return a!;
    }

    /// <summary>
    /// Returns the balances in the order of the arguments, so that tests can compare them with a
    /// literal array. The reads come one after another and are not one snapshot, so call this when
    /// no booking is running.
    /// </summary>
    private async Task<long[]> BalancesAsync(params AccountRow[] accounts)
    {
        var list = new List<long>();
        foreach (var a in accounts) list.Add(await _store.GetBalanceAsync(Wallets.Player(a.Id)));
        return list.ToArray();
    }

    [Fact]
    public async Task A_booking_moves_every_amount_or_none()
    {
        var a = await NewAccountAsync(1000);
        var b = await NewAccountAsync(1000);
        var c = await NewAccountAsync(0);
        // Account c starts at 0 and passes on part of what it receives in the same booking. The
        // results are a = 1000 - 700 = 300, b = 1000 + 500 - 100 = 1400 and c = 700 - 500 = 200.
        var ok = await _store.BookAsync([
            new Movement(Wallets.Player(a.Id), Wallets.Player(c.Id), 700),
            new Movement(Wallets.Player(c.Id), Wallets.Player(b.Id), 500),
            new Movement(Wallets.Player(b.Id), Wallets.Pot("7"), 100),
        ], "deal");
        Assert.True(ok.Ok);
        Assert.Equal(new long[] { 300, 1400, 200 }, await BalancesAsync(a, b, c));
        Assert.Equal(100, await _store.GetBalanceAsync(Wallets.Pot("7")));

        // The first movement alone would succeed and lift a from 300 to 1300. The second asks for
        // 1301, one coin too many, so the booking is refused, a is named as the failing wallet,
        // and the first movement is undone as well.
        var refused = await _store.BookAsync([
            new Movement(Wallets.Player(b.Id), Wallets.Player(a.Id), 1000),
            new Movement(Wallets.Player(a.Id), Wallets.House, 1301),
        ], "deal");
        Assert.False(refused.Ok);
        Assert.Equal(Wallets.Player(a.Id), refused.FailedWallet);
        Assert.Equal(new long[] { 300, 1400, 200 }, await BalancesAsync(a, b, c));
        Assert.Equal(0, await _store.GetLedgerTotalAsync());
        // A negative amount would move coins backwards, from the receiver to the sender, so it is
        // refused with a result and not an exception.
        Assert.False((await _store.BookAsync([new Movement(Wallets.Player(a.Id), Wallets.Player(b.Id), -5)], "x")).Ok);

        var entries = await _store.GetLedgerAsync(Wallets.Player(c.Id), 0, 10);
        // Entries come newest first, so the payment of 500 stands before the receipt of 700. The
        // opening balance of 0 left no entry of its own.
        Assert.Equal([-500, 700], entries.Select(e => e.Amount));
        Assert.Equal(Wallets.Player(a.Id), entries[1].Counterparty);
    }

    public static TheoryData<string> Faults => new() { "close", "throw" };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Killing_the_storage_inside_a_transfer_loses_nothing(string fault)
    {
        var a = await NewAccountAsync(5000);
        var b = await NewAccountAsync(5000);
        var totalBefore = await _store.GetLedgerTotalAsync();
        var entriesBefore = (await _store.GetLedgerAsync(Wallets.Player(a.Id), 0, 100)).Count;
        // The fault strikes after the rows are written but before they are committed. One case
        // closes the connection under the transaction and the other throws from the hook, so both
        // a lost connection and an ordinary error are covered.
        BeforeCommit = c =>
        {
            if (fault == "close") c.Close();
            else throw new IOException("disk gone");
            return Task.CompletedTask;
        };
        // The type of the exception depends on the fault and the engine, so any type is accepted.
        // What matters is that the caller is told, and does not take the transfer for done.
        await Assert.ThrowsAnyAsync<Exception>(() => _store.BookAsync([
            new Movement(Wallets.Player(a.Id), Wallets.Player(b.Id), 3000),
            new Movement(Wallets.House, Wallets.Player(b.Id), 10),
        ], "deal"));
        // The hook is removed here because the last booking of the test goes through this same
        // store and has to commit.
        BeforeCommit = null;

        // A fresh store on the same file sees the state before the transfer.
        await using var reopened = _place.Open();
        await reopened.InitAsync();
        Assert.Equal(totalBefore, await reopened.GetLedgerTotalAsync());
        Assert.Equal(5000, await reopened.GetBalanceAsync(Wallets.Player(a.Id)));
        Assert.Equal(5000, await reopened.GetBalanceAsync(Wallets.Player(b.Id)));
        Assert.Equal(entriesBefore, (await reopened.GetLedgerAsync(Wallets.Player(a.Id), 0, 100)).Count);

        // And the damaged store recovers its connection for the next booking.
        Assert.True((await _store.BookAsync([new Movement(Wallets.Player(a.Id), Wallets.Player(b.Id), 1)], "after")).Ok);
        Assert.Equal(totalBefore, await _store.GetLedgerTotalAsync());
    }

    [Fact]
    public async Task Accounts_created_at_once_with_one_chosen_name_are_all_made_and_one_holds_the_name()
    {
        var shown = "Bot " + Guid.NewGuid().ToString("N")[..8];
        // Task.Run starts the calls on pool threads, so they overlap from the beginning. The user
        // names differ and only the display name is shared, so no call may return null.
        var made = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => _store.CreateAccountAsync(
            new AccountRow { UserName = "b" + Guid.NewGuid().ToString("N")[..10], DisplayName = shown, PasswordHash = PasswordHasher.Unusable() }, 100))));
        Assert.All(made, a => Assert.NotNull(a));
        foreach (var a in made) Assert.Equal(shown, (await _store.GetAccountByIdAsync(a!.Id))!.DisplayName);
        // No account created here has the id -1, so none of the holders is excepted from the
        // search.
        Assert.True(await _store.DisplayNameTakenAsync(shown, exceptId: -1));
        Assert.Equal(0, await _store.GetLedgerTotalAsync());
    }

    [Fact]
    public async Task Several_balances_and_accounts_come_in_one_read_and_unknown_ones_are_zero_or_left_out()
    {
        var a = await NewAccountAsync(700);
        var b = await NewAccountAsync(0);
        var never = Wallets.Player(long.MaxValue);
        // One wallet is asked for twice and one was never used. The result has a single key for
        // the repeated wallet and 0 for the unknown one, so callers can look up each wallet they
        // asked for.
        var balances = await _store.GetBalancesAsync([Wallets.Player(a.Id), Wallets.Player(b.Id), never, Wallets.Player(a.Id)]);
        Assert.Equal(new Dictionary<string, long> { [Wallets.Player(a.Id)] = 700, [Wallets.Player(b.Id)] = 0, [never] = 0 }, balances);
        Assert.Empty(await _store.GetBalancesAsync([]));

        var accounts = await _store.GetAccountsByIdsAsync([b.Id, a.Id, long.MaxValue, b.Id]);
        // Unlike balances, unknown accounts are left out, and a repeated id gives one row. The
        // rows are sorted before the comparison because their order is not part of what is tested;
        // the expected list relies on a, created first, having the smaller id.
        Assert.Equal([(a.Id, 700L), (b.Id, 0L)], accounts.Select(x => (x.Id, x.Zen)).OrderBy(x => x.Id));
        Assert.Empty(await _store.GetAccountsByIdsAsync([]));
    }

    [Fact]
    public async Task Parallel_bookings_of_which_some_fail_inside_their_transaction_book_exactly_the_others()
    {
        // Bookings that wait together may share a commit; a failing one must take only its own rows with it.
        var a = await NewAccountAsync(100_000);
        var b = await NewAccountAsync(0);
        var calls = 0;
        // Every third call of the hook throws, and the counter is interlocked because bookings may
        // reach it from several threads. With 45 bookings and one call each, 15 fail and 30 go
        // through.
        BeforeCommit = _ => Interlocked.Increment(ref calls) % 3 == 0 ? throw new IOException("disk gone") : Task.CompletedTask;
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 45).Select(async _ =>
        {
            // Only the planned IOException counts as a failed booking. Any other exception ends
            // the test, so damage done to a neighbouring booking is not mistaken for the injected
            // fault.
            try { return (await _store.BookAsync([new Movement(Wallets.Player(a.Id), Wallets.Player(b.Id), 10)], "mix")).Ok; }
            catch (IOException) { return false; }
        }));
        BeforeCommit = null;

        var booked = outcomes.Count(ok => ok);
        Assert.Equal(30, booked);
        // With 30 booked, a holds 100000 - 300 = 99700 and b holds 300. The entry count below must
        // also be 30, which would expose a failed booking that left rows behind or a good one that
        // lost them.
        Assert.Equal([100_000 - 10L * booked, 10L * booked], await BalancesAsync(a, b));
        Assert.Equal(booked, (await _store.GetLedgerAsync(Wallets.Player(b.Id), 0, 100)).Count);
        Assert.Equal(0, await _store.GetLedgerTotalAsync());
    }

    [Fact]
    public async Task Concurrent_bookings_keep_the_total_and_never_overdraw()
    {
        var players = new List<AccountRow>();
        for (var i = 0; i < 6; i++) players.Add(await NewAccountAsync(1000));
        var rng = new Random(42);
        // The fixed seed gives the same list of transfers on each run, though not the same
        // interleaving. ToList starts the bookings one by one from a single thread, which matters
        // because Random is not thread-safe.
        var tasks = Enumerable.Range(0, 200).Select(_ =>
        {
            var from = players[rng.Next(6)];
            var to = players[rng.Next(6)];
            var amount = rng.Next(1, 400);
            // A transfer to oneself is replaced by a finished success and never reaches the store.
            return from.Id == to.Id ? Task.FromResult(BookResult.Success)
                : _store.BookAsync([new Movement(Wallets.Player(from.Id), Wallets.Player(to.Id), amount)], "mix");
        }).ToList();
        // The results are not checked, since a player short of coins may rightly be refused.
        // Whatever was refused, six players with 1000 each must still hold 6000 together.
        await Task.WhenAll(tasks);
        var balances = await BalancesAsync(players.ToArray());
        Assert.All(balances, b => Assert.True(b >= 0));
        Assert.Equal(6000, balances.Sum());
        Assert.Equal(0, await _store.GetLedgerTotalAsync());
    }

    [Fact]
    public async Task The_schema_is_created_once_and_accounts_survive_a_restart()
    {
        var a = await NewAccountAsync(1234);
        await using var again = _place.Open();
        await again.InitAsync();
        // A second InitAsync on an initialised store must change nothing. The lookup below uses
        // the name in capitals, so it also shows that user names are found regardless of case.
        await again.InitAsync();
        var read = await again.GetAccountByNameAsync(a.UserName.ToUpperInvariant());
        Assert.NotNull(read);
        Assert.Equal(1234, read.Zen);
        Assert.Null(await again.CreateAccountAsync(new AccountRow { UserName = a.UserName, PasswordHash = "x" }, 10));
    }

    [Fact]
    public async Task Two_servers_on_the_same_data_migrate_once_and_race_one_name_to_one_account()
    {
        // A second and third store on the same data stand for other server processes starting at the same time.
        await using var b = _place.Open();
        await using var c = _place.Open();
        await Task.WhenAll(b.InitAsync(), c.InitAsync());
        // The schema already exists from InitializeAsync when the two stores start together. One
        // row per migration means that neither of them applied a step again.
        var steps = await _store.InTransactionAsync(async (db, tx) =>
        {
            await using var cmd = Sql.Command(db, tx, "SELECT COUNT(*) FROM schema_migrations");
            return Convert.ToInt64(await cmd.ExecuteScalarAsync());
        });
        Assert.Equal(Migrations.All.Count, steps);

        var name = "race" + Guid.NewGuid().ToString("N")[..8];
        var made = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => (i % 2 == 0 ? b : c)
            .CreateAccountAsync(new AccountRow { UserName = name, PasswordHash = "x" }, 100)));
        // The calls alternate between two stores, so a lock inside one process would not be enough
        // to keep the name unique. The winner holds 100 coins, which shows that the losing calls
        // left no opening coins behind.
        Assert.Single(made, a => a is not null);
        Assert.Equal(100, (await _store.GetAccountByNameAsync(name))!.Zen);
        Assert.Equal(0, await _store.GetLedgerTotalAsync());
    }

    [Fact]
    public async Task Transfers_in_both_directions_at_once_all_complete_on_separate_connections()
    {
        // Opposite transfers between the same wallets would deadlock if the rows were locked in booking order.
        await using var other = _place.Open();
        await other.InitAsync();
        var a = await NewAccountAsync(100_000);
        var b = await NewAccountAsync(100_000);
        var pot = Wallets.Pot("both-ways");
        // The parity of i picks the store and i % 3 the direction, so both stores send transfers
        // both ways. Of the 60 bookings, 20 go from a to b and 40 from b to a, and each pays 1 to
        // the pot: the two accounts end with 199940 together and the pot with 60. The opening
        // balances are large enough that no booking is refused for lack of coins.
        var tasks = Enumerable.Range(0, 60).Select(i => (i % 2 == 0 ? _store : other).BookAsync(i % 3 == 0
            ? [new Movement(Wallets.Player(a.Id), Wallets.Player(b.Id), 10), new Movement(Wallets.Player(b.Id), pot, 1)]
            : [new Movement(Wallets.Player(b.Id), Wallets.Player(a.Id), 10), new Movement(Wallets.Player(a.Id), pot, 1)], "mix"));
        var results = await Task.WhenAll(tasks);
        Assert.All(results, r => Assert.True(r.Ok, r.Error));
        Assert.Equal(200_000 - 60, (await BalancesAsync(a, b)).Sum());
        Assert.Equal(60, await _store.GetBalanceAsync(pot));
        Assert.Equal(0, await _store.GetLedgerTotalAsync());
    }

    /// <summary>Profile saves of one field or several, each from a row read before the deals that add experience.</summary>
    public static TheoryData<string> Saves => new() { "email", "name and avatar", "invitations and claims" };

    /// <summary>
    /// Changes the fields of one kind of save and leaves the rest of the row as it was read. The
    /// value i makes the saves distinguishable, except for AllowInvitePlay, which is flipped from
    /// the same starting value in each row.
    /// </summary>
    private static void Change(AccountRow row, string save, int i)
    {
        switch (save)
        {
            case "email": row.Email = $"p{i}@quorvin.test"; break;
            case "name and avatar": row.DisplayName = $"Tên {i}"; row.Avatar = $"/a/{i}.png"; break;
            default: row.AllowInvitePlay = !row.AllowInvitePlay; row.FreeChargingCount = i; break;
        }
    }

    [Theory]
    [MemberData(nameof(Saves))]
    public async Task A_profile_save_from_an_old_row_keeps_the_experience_deals_added_meanwhile(string save)
    {
        await using var other = _place.Open();
        await other.InitAsync();
        var a = await NewAccountAsync(0);
        const int deals = 30, gained = 70;
        // Every row is read before any deal ends; the saves then race the deals on two connections.
        var stale = new List<AccountRow>();
        // One row more than there are deals is read; the extra one, stale[30], is kept for the
        // save after the race.
        for (var i = 0; i <= deals; i++) stale.Add((await (i % 2 == 0 ? _store : other).GetAccountByIdAsync(a.Id))!);
        var work = new List<Task>();
        for (var i = 0; i < deals; i++)
        {
            // Each deal runs on one store and its matching save on the other, and the roles swap
            // with each round, so nothing held in one store's memory can keep them apart.
            var (dealOn, saveOn, row) = i % 2 == 0 ? (_store, other, stale[i]) : (other, _store, stale[i]);
            work.Add(dealOn.InTransactionAsync((db, tx) => Quorvin.Server.Game.AccountExperience.AddAsync(db, tx, a.Id, gained)));
            Change(row, save, i);
            work.Add(saveOn.UpdateAccountAsync(row));
        }
        await Task.WhenAll(work);
        // And one more save after every deal, from a row read before all of them.
        Change(stale[deals], save, deals);
        // This save does not depend on timing: if it wrote back the level and experience of its
        // old row, all the gains would be gone for certain.
        await _store.UpdateAccountAsync(stale[deals]);

        var after = (await other.GetAccountByIdAsync(a.Id))!;
        // A new account starts at level 1 with 0 experience, and 30 deals of 70 add 2100. The
        // expected pair comes from one addition of the sum, so thirty small steps must end at the
        // same level and remainder.
        Assert.Equal(Quorvin.Server.Game.Experience.Add(1, 0, deals * gained), (after.Lv, after.Exp));
        Assert.Equal(stale[deals].Email, after.Email);
        Assert.Equal((stale[deals].DisplayName, stale[deals].Avatar), (after.DisplayName, after.Avatar));
        Assert.Equal((stale[deals].AllowInvitePlay, stale[deals].FreeChargingCount), (after.AllowInvitePlay, after.FreeChargingCount));
    }

    [Fact]
    public async Task Free_coin_claims_refill_on_a_new_day()
    {
        var a = await NewAccountAsync(0);
        // The day is passed in as text, so the test needs no clock. Three claims of 50 use up the
        // first day and the fourth returns null; the next day's claim leaves 3 - 1 = 2 claims and
        // 4 * 50 = 200 coins.
        for (var i = 0; i < 3; i++) Assert.NotNull(await _store.ClaimFreeCoinsAsync(a.Id, 50, 3, "2030-01-01"));
        Assert.Null(await _store.ClaimFreeCoinsAsync(a.Id, 50, 3, "2030-01-01"));
        var next = await _store.ClaimFreeCoinsAsync(a.Id, 50, 3, "2030-01-02");
        Assert.Equal((2, 200L), (next!.FreeChargingCount, next.Zen));
        Assert.Equal(0, await _store.GetLedgerTotalAsync());
    }
}

/// <summary>
/// xUnit also runs the inherited tests for this class, so a test added to the base is run on both
/// engines.
/// </summary>
public sealed class LedgerTestsOnPostgres : LedgerTests
{
    protected override StoreKind Kind => StoreKind.Postgres;
}
