using System.Data;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using static Quorvin.Server.Storage.StoreQueries;

namespace Quorvin.Server.Storage;

/// <summary>
/// The SQLite store (WAL journal). One connection, used by one operation at a time: SQLite has a single writer
/// anyway, and this keeps every multi-row change inside one transaction without lock contention between callers.
/// Every statement is parameterised.
/// </summary>
public sealed class SqliteGameStorage : IGameStorage
{
    private readonly string _connectionString;
    private readonly bool _inMemory;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private SqliteConnection? _conn;

    /// <summary>Test seam: runs inside a booking after every row is written and before the commit.</summary>
    internal Func<DbConnection, Task>? BeforeCommit { get; set; }

    private SqliteGameStorage(string connectionString, bool inMemory)
    {
        _connectionString = connectionString;
        _inMemory = inMemory;
    }

    /// <summary>A store in the file quorvin.db under <paramref name="dataDir"/> (created when missing).</summary>
    public static SqliteGameStorage InDirectory(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "quorvin.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        return new SqliteGameStorage(cs, inMemory: false);
    }

    /// <summary>A store that lives only as long as this object (tests, throw-away servers).</summary>
    public static SqliteGameStorage InMemory() => new("Data Source=:memory:", inMemory: true);

    public async Task InitAsync(CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct);
        try
        {
            var c = await OpenAsync(ct);
            await ExecAsync(c, null, "CREATE TABLE IF NOT EXISTS schema_migrations (name TEXT PRIMARY KEY, applied_at TEXT NOT NULL)", ct);
            var applied = new HashSet<string>();
            await using (var cmd = Sql.Command(c, null, "SELECT name FROM schema_migrations"))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                while (await r.ReadAsync(ct)) applied.Add(r.GetString(0));
            foreach (var (name, sql) in Migrations.All)
            {
                if (applied.Contains(name)) continue;
                await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct);
                await ExecAsync(c, tx, sql, ct);
                await ExecAsync(c, tx, "INSERT INTO schema_migrations(name, applied_at) VALUES (@n, @t)", ct,
                    ("@n", name), ("@t", Now()));
                await tx.CommitAsync(ct);
            }
        }
        finally { _gate.Release(); }
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        if (_conn is { State: ConnectionState.Open }) return _conn;
        if (_conn is not null)
        {
            if (_inMemory) throw new InvalidOperationException("The in-memory store was closed.");
            await _conn.DisposeAsync();
        }
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        if (!_inMemory) await ExecAsync(c, null, "PRAGMA journal_mode=WAL", ct);
        await ExecAsync(c, null, "PRAGMA foreign_keys=ON", ct);
        await ExecAsync(c, null, "PRAGMA busy_timeout=5000", ct);
        _conn = c;
        return c;
    }

    /// <summary>Runs <paramref name="work"/> alone on the connection, inside one transaction that commits when it returns.</summary>
    public async Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct);
        try
        {
            var c = await OpenAsync(ct);
            await using var tx = await c.BeginTransactionAsync(ct);
            var result = await work(c, tx);
            await tx.CommitAsync(ct);
            return result;
        }
        finally { _gate.Release(); }
    }

    private async Task<T> ReadAsync<T>(Func<SqliteConnection, Task<T>> work, CancellationToken ct)
    {
        await _gate.WaitAsync(ct);
        try { return await work(await OpenAsync(ct)); }
        finally { _gate.Release(); }
    }

    public async Task<AccountRow?> CreateAccountAsync(AccountRow a, long startingCoins, CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct);
        try
        {
            var c = await OpenAsync(ct);
            await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct);
            var taken = await ScalarAsync(c, tx, "SELECT COUNT(*) FROM accounts WHERE user_key = @k", ct, ("@k", Key(a.UserName)));
            if (taken > 0) return null;
            // A display name someone already chose stays his: the new account shows it without holding it.
            var displayKey = DisplayKey(a);
            if (displayKey is not null
                && await ScalarAsync(c, tx, "SELECT COUNT(*) FROM accounts WHERE display_key = @k", ct, ("@k", displayKey)) > 0)
                displayKey = null;
            a.Id = await ScalarAsync(c, tx, """
                INSERT INTO accounts (user_name, user_key, password_hash, mobile, display_name, display_key, avatar, email,
                    birthday, sex, lv, exp, vip_level, vip_point, gold, vay, first_charge, is_bot, is_baned, is_mod,
                    allow_invite, free_count, free_day, source, last_ip, created_at)
                VALUES (@un, @uk, @ph, @mob, @dn, @dk, @av, @em, @bd, @sex, @lv, @exp, @vl, @vp, @gold, @vay, @fc, @bot,
                    @ban, @mod, @inv, @free, @fday, @src, @ip, @at)
                RETURNING id
                """, ct, AccountParams(a).Where(p => p.Item1 != "@dk").Concat([("@un", (object?)a.UserName), ("@uk", Key(a.UserName)),
                ("@ph", a.PasswordHash), ("@at", Now()), ("@dk", displayKey)]).ToArray());
            await ExecAsync(c, tx, "INSERT INTO wallets(id, balance) VALUES (@w, 0)", ct, ("@w", Wallets.Player(a.Id)));
            if (startingCoins > 0)
            {
                var r = await BookInAsync(c, tx, [new Movement(Wallets.House, Wallets.Player(a.Id), startingCoins)], "signup", ct);
                if (!r.Ok) throw new InvalidOperationException(r.Error);
            }
            await tx.CommitAsync(ct);
            a.Zen = startingCoins;
            return a;
        }
        finally { _gate.Release(); }
    }

    public Task<AccountRow?> GetAccountByNameAsync(string userName, CancellationToken ct = default) =>
        ReadAsync(c => QueryAccountAsync(c, null, "a.user_key = @k", ct, ("@k", Key(userName))), ct);

    public Task<AccountRow?> GetAccountByIdAsync(long id, CancellationToken ct = default) =>
        ReadAsync(c => QueryAccountAsync(c, null, "a.id = @id", ct, ("@id", id)), ct);

    public Task<IReadOnlyList<AccountRow>> GetBotAccountsAsync(CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.BotAccountsAsync(c, ct), ct);

    public Task UpdateAccountAsync(AccountRow a, CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.UpdateAccountAsync(c, a, ct), ct);

    public Task RecordSignInAsync(long id, string? lastIp, string today, int dailyClaims, CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.RecordSignInAsync(c, id, lastIp, today, dailyClaims, ct), ct);

    public Task<bool?> ToggleAllowInviteAsync(long id, CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.ToggleAllowInviteAsync(c, id, ct), ct);

    public Task<bool> SetCharacterAsync(long id, string displayName, string? birthday, int sex, CancellationToken ct = default) =>
        ReadAsync(async c =>
        {
            try
            {
                await StoreQueries.SetCharacterAsync(c, id, displayName, birthday, sex, ct);
                return true;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19) // SQLITE_CONSTRAINT: the unique name index
            {
                return false;
            }
        }, ct);

    public Task UpdatePasswordAsync(long id, string passwordHash, CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.UpdatePasswordAsync(c, id, passwordHash, ct), ct);

    public Task<bool> DisplayNameTakenAsync(string displayName, long exceptId, CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.DisplayNameTakenAsync(c, displayName, exceptId, ct), ct);

    public async Task<AccountRow?> ClaimFreeCoinsAsync(long id, long amount, int dailyClaims, string today, CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct);
        try
        {
            var c = await OpenAsync(ct);
            await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct);
            var a = await QueryAccountAsync(c, tx, "a.id = @id", ct, ("@id", id));
            if (a is null) return null;
            if (a.FreeDay != today) { a.FreeChargingCount = dailyClaims; a.FreeDay = today; }
            if (a.FreeChargingCount <= 0) return null;
            a.FreeChargingCount--;
            await UpdateFreeClaimsAsync(c, tx, a, ct);
            var r = await BookInAsync(c, tx, [new Movement(Wallets.House, Wallets.Player(id), amount)], "free coins", ct);
            if (!r.Ok) return null;
            await tx.CommitAsync(ct);
            a.Zen += amount;
            return a;
        }
        finally { _gate.Release(); }
    }

    public Task<BookResult> BookAsync(IReadOnlyList<Movement> movements, string reason, CancellationToken ct = default) =>
        BookAsync(movements, reason, null, ct);

    public async Task<BookResult> BookAsync(IReadOnlyList<Movement> movements, string reason,
        Func<DbConnection, DbTransaction, Task>? alongside, CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct);
        try
        {
            var c = await OpenAsync(ct);
            await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct);
            var r = await BookInAsync(c, tx, movements, reason, ct);
            if (!r.Ok) { await tx.RollbackAsync(ct); return r; }
            if (alongside is not null) await alongside(c, tx);
            if (BeforeCommit is { } hook) await hook(c);
            await tx.CommitAsync(ct);
            return r;
        }
        finally { _gate.Release(); }
    }

    /// <summary>Applies the movements inside <paramref name="tx"/>; the caller commits or rolls back.</summary>
    private static async Task<BookResult> BookInAsync(SqliteConnection c, SqliteTransaction tx,
        IReadOnlyList<Movement> movements, string reason, CancellationToken ct)
    {
        foreach (var m in movements)
        {
            if (m.Amount < 0 || m.From == m.To) return new BookResult(false, m.From, "invalid movement");
            if (m.Amount == 0) continue;
        }
        // Net change per wallet first, so that a list whose total is affordable is not refused on its order.
        var net = new Dictionary<string, long>();
        foreach (var m in movements)
        {
            net[m.From] = checked(net.GetValueOrDefault(m.From) - m.Amount);
            net[m.To] = checked(net.GetValueOrDefault(m.To) + m.Amount);
        }
        var balances = new Dictionary<string, long>();
        foreach (var (wallet, change) in net)
        {
            await ExecAsync(c, tx, "INSERT INTO wallets(id, balance) VALUES (@w, 0) ON CONFLICT(id) DO NOTHING", ct, ("@w", wallet));
            var before = await ScalarAsync(c, tx, "SELECT balance FROM wallets WHERE id=@w", ct, ("@w", wallet));
            var after = checked(before + change);
            if (after < 0 && wallet != Wallets.House) return new BookResult(false, wallet, "insufficient balance");
            balances[wallet] = before;
        }
        var txn = Guid.NewGuid().ToString("N");
        var at = Now();
        foreach (var m in movements)
        {
            if (m.Amount == 0) continue;
            var why = m.Reason ?? reason;
            balances[m.From] -= m.Amount;
            balances[m.To] += m.Amount;
            await InsertEntryAsync(c, tx, txn, at, m.From, m.To, -m.Amount, balances[m.From], why, ct);
            await InsertEntryAsync(c, tx, txn, at, m.To, m.From, m.Amount, balances[m.To], why, ct);
        }
        foreach (var (wallet, balance) in balances)
            await ExecAsync(c, tx, "UPDATE wallets SET balance=@b WHERE id=@w", ct, ("@b", balance), ("@w", wallet));
        await KeepPotSharesAsync(c, tx, movements, balances, ct);
        return BookResult.Success;
    }

    private static Task InsertEntryAsync(SqliteConnection c, SqliteTransaction tx, string txn, string at, string wallet,
        string counterparty, long amount, long after, string reason, CancellationToken ct) =>
        ExecAsync(c, tx, """
            INSERT INTO ledger(txn, at, wallet, counterparty, amount, balance_after, reason)
            VALUES (@t, @at, @w, @cp, @a, @b, @r)
            """, ct, ("@t", txn), ("@at", at), ("@w", wallet), ("@cp", counterparty), ("@a", amount), ("@b", after), ("@r", reason));

    public Task SaveTokenAsync(string tokenHash, long accountId, DateTimeOffset expires, bool replaceOthers, CancellationToken ct = default) =>
        InTransactionAsync((c, tx) => StoreQueries.SaveTokenAsync(c, tx, tokenHash, accountId, expires, replaceOthers, ct), ct);

    public Task<long?> FindTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.FindTokenAsync(c, tokenHash, now, ct), ct);

    public Task<long?> DeleteTokenAsync(string tokenHash, CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.DeleteTokenAsync(c, tokenHash, ct), ct);

    public Task DeleteTokensAsync(long accountId, CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.DeleteTokensAsync(c, accountId, ct), ct);

    public Task<long> NextTableIdAsync(CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.NextTableIdAsync(c, ct), ct);

    public Task<IReadOnlyList<OpenPot>> GetOpenPotsAsync(CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.OpenPotsAsync(c, ct), ct);

    public Task<long> GetBalanceAsync(string wallet, CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.BalanceAsync(c, wallet, ct), ct);

    public Task<IReadOnlyDictionary<string, long>> GetBalancesAsync(IReadOnlyList<string> wallets, CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.BalancesAsync(c, wallets, ct), ct);

    public Task<long> GetLedgerTotalAsync(CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.LedgerTotalAsync(c, ct), ct);

    public Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string wallet, int skip, int take, CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.LedgerAsync(c, wallet, skip, take, ct), ct);

    public async ValueTask DisposeAsync()
    {
        await _gate.WaitAsync();
        try { if (_conn is not null) await _conn.DisposeAsync(); _conn = null; }
        finally { _gate.Release(); }
    }
}
