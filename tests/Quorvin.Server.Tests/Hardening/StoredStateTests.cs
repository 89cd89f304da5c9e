/*
 * Tests the storage contract directly, without a server: bookings and pot shares, table ids,
 * tokens, and account updates. xUnit creates a new instance for each test, so InitializeAsync
 * gives each one a newly made place and an opened store, and DisposeAsync removes both. A restart
 * is played by ReopenAsync, which closes the store and opens another on the same place. The
 * derived class changes only the engine, so a test added here has to hold for both.
 */
using Quorvin.Server.Accounts;
using Quorvin.Server.Game;
using Quorvin.Server.Storage;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Hardening;

/// <summary>
/// What must outlive a process, held by each engine (the PostgreSQL run is <see cref="StoredStateTestsOnPostgres"/>):
/// tokens, pot shares, table ids, and account writes that touch only their own columns.
/// </summary>
public class StoredStateTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private TestStores.Place _place = null!;
    private IGameStorage _store = null!;

    protected virtual StoreKind Kind => StoreKind.Sqlite;

    public async Task InitializeAsync()
    {
        _place = await TestStores.NewPlaceAsync(Kind);
        _store = _place.Open();
        await _store.InitAsync();
    }

    public async Task DisposeAsync()
    {
        // The store is closed before its place is deleted, since it may still hold connections to
        // it.
        await _store.DisposeAsync();
        _place.Delete();
    }

    private async Task<IGameStorage> ReopenAsync()
    {
        await _store.DisposeAsync();
        // The field is replaced too, so that DisposeAsync closes the new store; a reference taken
        // before this call points to a closed one. InitAsync runs again here on existing data and
        // has to leave it intact.
        _store = _place.Open();
        await _store.InitAsync();
        return _store;
    }

    /// <summary>
    /// The random name keeps accounts apart within a test. The claim count and the day are fixed
    /// because the sign-in test depends on both.
    /// </summary>
    private async Task<AccountRow> NewAccountAsync(long coins = 100_000) =>
        (await _store.CreateAccountAsync(new AccountRow
        {
            UserName = "p" + Guid.NewGuid().ToString("N")[..10],
            PasswordHash = PasswordHasher.Unusable(),
            FreeChargingCount = 3,
            FreeDay = "2026-12-25",
        }, coins))!;

    [Fact]
    public async Task Pot_shares_follow_the_bookings_and_a_restart_pays_open_pots_back()
    {
        var (a, b, c) = (await NewAccountAsync(), await NewAccountAsync(), await NewAccountAsync());
        var pot = Wallets.Pot("7");
        Assert.True((await _store.BookAsync([new Movement(Wallets.Player(a.Id), pot, 5000), new Movement(Wallets.Player(b.Id), pot, 5000)], "pot")).Ok);
        Assert.True((await _store.BookAsync([new Movement(Wallets.Player(a.Id), pot, 3000)], "pot entry")).Ok);
        // A dropped round gives b his payment back; a taken pot forgets every share.
        Assert.True((await _store.BookAsync([new Movement(pot, Wallets.Player(b.Id), 5000)], "pot refund")).Ok);
        // a paid 5000 + 3000 and b paid 5000, 13000 in all; after b's refund 8000 remain, and all
        // of it is a's share.
        var open = Assert.Single(await _store.GetOpenPotsAsync());
        Assert.Equal((pot, 8000L), (open.Wallet, open.Balance));
        Assert.Equal(new Dictionary<string, long> { [Wallets.Player(a.Id)] = 8000 }, open.Shares);

        var other = Wallets.Pot("8");
        Assert.True((await _store.BookAsync([new Movement(Wallets.Player(c.Id), other, 4000)], "pot")).Ok);
        // The coins go to b, who paid nothing in: this is a win, not a refund, and the emptied pot
        // no longer counts as open.
        Assert.True((await _store.BookAsync([new Movement(other, Wallets.Player(b.Id), 4000)], "pot")).Ok);
        Assert.DoesNotContain(await _store.GetOpenPotsAsync(), p => p.Wallet == other);

        var store = await ReopenAsync();
        // Returns the number of pots refunded; only pot 7 is still open.
        Assert.Equal(1, await PotRecovery.RefundOpenPotsAsync(store));
        Assert.Empty(await store.GetOpenPotsAsync());
        Assert.Equal(100_000, await store.GetBalanceAsync(Wallets.Player(a.Id)));
        // b got his own 5000 back and won c's 4000. a is at 100,000 again because the recovery
        // returned his 8000.
        Assert.Equal(104_000, await store.GetBalanceAsync(Wallets.Player(b.Id)));
        Assert.Equal(0, await store.GetLedgerTotalAsync());
        // A second run finds nothing to pay, so repeating the recovery does not pay twice.
        Assert.Equal(0, await PotRecovery.RefundOpenPotsAsync(store));
    }

    [Fact]
    public async Task Table_ids_keep_rising_across_restarts_and_parallel_callers()
    {
        var first = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => _store.NextTableIdAsync()));
        Assert.Equal(first.Length, first.Distinct().Count());
        var store = await ReopenAsync();
        // Compared with the highest id, not the last one returned, because parallel calls may
        // finish in any order.
        Assert.True(await store.NextTableIdAsync() > first.Max());
    }

    [Fact]
    public async Task Tokens_survive_a_restart_expire_and_are_revoked()
    {
        var a = await NewAccountAsync();
        var now = DateTimeOffset.UtcNow;
        await _store.SaveTokenAsync("H1", a.Id, now.AddHours(1), replaceOthers: true);
        // Already expired when saved; replaceOthers is false, so H1 stays valid beside it.
        await _store.SaveTokenAsync("OLD", a.Id, now.AddSeconds(-1), replaceOthers: false);
        var store = await ReopenAsync();
        Assert.Equal(a.Id, await store.FindTokenAsync("H1", now));
        Assert.Null(await store.FindTokenAsync("OLD", now));
        // The time is an argument, so expiry is tested by asking from two hours ahead instead of
        // waiting.
        Assert.Null(await store.FindTokenAsync("H1", now.AddHours(2)));

        await store.SaveTokenAsync("H2", a.Id, now.AddHours(1), replaceOthers: true);
        Assert.Null(await store.FindTokenAsync("H1", now));
        // Deleting returns the token's owner, and null once the token is gone.
        Assert.Equal(a.Id, await store.DeleteTokenAsync("H2"));
        Assert.Null(await store.DeleteTokenAsync("H2"));
        await store.SaveTokenAsync("H3", a.Id, now.AddHours(1), replaceOthers: false);
        await store.DeleteTokensAsync(a.Id);
        Assert.Null(await store.FindTokenAsync("H3", now));
    }

    [Fact]
    public async Task A_sign_in_write_never_gives_back_claims_and_one_name_has_one_holder()
    {
        var a = await NewAccountAsync();
        Assert.NotNull(await _store.ClaimFreeCoinsAsync(a.Id, 50_000, 3, "2026-12-25"));
        // On the same day the counter must stay at 3 - 1 = 2; the write with the next day's date
        // below sets it back to 3.
        await _store.RecordSignInAsync(a.Id, "10.0.0.9", "2026-12-25", 3);
        var same = (await _store.GetAccountByIdAsync(a.Id))!;
        Assert.Equal((2, "10.0.0.9"), (same.FreeChargingCount, same.LastIp));
        await _store.RecordSignInAsync(a.Id, null, "2026-12-26", 3);
        Assert.Equal(3, (await _store.GetAccountByIdAsync(a.Id))!.FreeChargingCount);

        // Returns the new setting: a new account allows invitations, so the first call turns them
        // off. An unknown id gives null.
        Assert.False(await _store.ToggleAllowInviteAsync(a.Id));
        Assert.True(await _store.ToggleAllowInviteAsync(a.Id));
        Assert.Null(await _store.ToggleAllowInviteAsync(-5));

        var players = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => NewAccountAsync()));
        // Ten accounts ask for one name at once, and exactly one may win. A check followed by a
        // separate write could let two through.
        var won = await Task.WhenAll(players.Select(p => _store.SetCharacterAsync(p.Id, "Cao Thủ", "1/1/1990", 1)));
        Assert.Single(won, w => w);
        // The lookup ignores case, also for letters outside ASCII such as the last one here.
        Assert.True(await _store.DisplayNameTakenAsync("cao thủ", a.Id));
        // A user name someone chose as his display name can still sign up (showing it until he chooses his own).
        var holder = players[Array.IndexOf(won, true)];
        Assert.NotNull(await _store.CreateAccountAsync(new AccountRow
            { UserName = "Cao", DisplayName = "Cao", PasswordHash = PasswordHasher.Unusable() }, 0));
        // The holder may save his own name again; it must not count as taken against himself.
        Assert.True(await _store.SetCharacterAsync(holder.Id, "Cao Thủ", "2/2/1992", 0));
        // A user name still shown as its own display name counts as taken for others choosing it.
        Assert.True(await _store.DisplayNameTakenAsync("cao", holder.Id));
    }
}

/// <summary>
/// xUnit also runs inherited tests for a derived class, so everything above is repeated here
/// against PostgreSQL.
/// </summary>
public sealed class StoredStateTestsOnPostgres : StoredStateTests
{
    protected override StoreKind Kind => StoreKind.Postgres;
}
