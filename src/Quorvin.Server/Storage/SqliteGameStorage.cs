using System.Data;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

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
            await using (var cmd = Cmd(c, null, "SELECT name FROM schema_migrations"))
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
            a.Id = await ScalarAsync(c, tx, """
                INSERT INTO accounts (user_name, user_key, password_hash, mobile, display_name, display_key, avatar, email,
                    birthday, sex, lv, exp, vip_level, vip_point, gold, vay, first_charge, is_bot, is_baned, is_mod,
                    allow_invite, free_count, free_day, source, last_ip, created_at)
                VALUES (@un, @uk, @ph, @mob, @dn, @dk, @av, @em, @bd, @sex, @lv, @exp, @vl, @vp, @gold, @vay, @fc, @bot,
                    @ban, @mod, @inv, @free, @fday, @src, @ip, @at)
                RETURNING id
                """, ct, AccountParams(a).Concat([("@un", (object?)a.UserName), ("@uk", Key(a.UserName)),
                ("@ph", a.PasswordHash), ("@at", Now())]).ToArray());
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

    private static (string, object?)[] AccountParams(AccountRow a) =>
    [
        ("@mob", a.Mobile), ("@dn", a.DisplayName), ("@dk", a.DisplayName is null ? null : Key(a.DisplayName)),
        ("@av", a.Avatar), ("@em", a.Email), ("@bd", a.Birthday), ("@sex", a.Sex), ("@lv", a.Lv), ("@exp", a.Exp),
        ("@vl", a.VipLevel), ("@vp", a.VipPoint), ("@gold", a.Gold), ("@vay", a.Vay), ("@fc", a.FirstCharge),
        ("@bot", a.IsBot), ("@ban", a.IsBaned), ("@mod", a.IsMod), ("@inv", a.AllowInvitePlay),
        ("@free", a.FreeChargingCount), ("@fday", a.FreeDay), ("@src", a.Source), ("@ip", a.LastIp),
    ];

    private const string SelectAccount = """
        SELECT a.id, a.user_name, a.password_hash, a.mobile, a.display_name, a.avatar, a.email, a.birthday, a.sex, a.lv,
            a.exp, a.vip_level, a.vip_point, a.gold, a.vay, a.first_charge, a.is_bot, a.is_baned, a.is_mod,
            a.allow_invite, a.free_count, a.free_day, a.source, a.last_ip, COALESCE(w.balance, 0)
        FROM accounts a LEFT JOIN wallets w ON w.id = 'p:' || a.id
        """;

    private static AccountRow ReadAccount(DbDataReader r) => new()
    {
        Id = r.GetInt64(0), UserName = r.GetString(1), PasswordHash = r.GetString(2), Mobile = Str(r, 3),
        DisplayName = Str(r, 4), Avatar = Str(r, 5), Email = Str(r, 6), Birthday = Str(r, 7), Sex = r.GetInt32(8),
        Lv = r.GetInt32(9), Exp = r.GetInt64(10), VipLevel = r.GetInt32(11), VipPoint = r.GetInt32(12),
        Gold = r.GetInt64(13), Vay = r.GetInt64(14), FirstCharge = r.GetInt64(15) != 0, IsBot = r.GetInt64(16) != 0,
        IsBaned = r.GetInt64(17) != 0, IsMod = r.GetInt64(18) != 0, AllowInvitePlay = r.GetInt64(19) != 0,
        FreeChargingCount = r.GetInt32(20), FreeDay = Str(r, 21), Source = Str(r, 22), LastIp = Str(r, 23),
        Zen = r.GetInt64(24),
    };

    private static string? Str(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    private static async Task<AccountRow?> QueryAccountAsync(SqliteConnection c, SqliteTransaction? tx, string where,
        CancellationToken ct, params (string, object?)[] ps)
    {
        await using var cmd = Cmd(c, tx, SelectAccount + " WHERE " + where, ps);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadAccount(r) : null;
    }

    public Task<AccountRow?> GetAccountByNameAsync(string userName, CancellationToken ct = default) =>
        ReadAsync(c => QueryAccountAsync(c, null, "a.user_key = @k", ct, ("@k", Key(userName))), ct);

    public Task<AccountRow?> GetAccountByIdAsync(long id, CancellationToken ct = default) =>
        ReadAsync(c => QueryAccountAsync(c, null, "a.id = @id", ct, ("@id", id)), ct);

    public async Task<IReadOnlyList<AccountRow>> GetBotAccountsAsync(CancellationToken ct = default) =>
        await ReadAsync<IReadOnlyList<AccountRow>>(async c =>
        {
            var list = new List<AccountRow>();
            await using var cmd = Cmd(c, null, SelectAccount + " WHERE a.is_bot = 1 ORDER BY a.id");
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) list.Add(ReadAccount(r));
            return list;
        }, ct);

    // The debt (vay) is not written here: it changes only inside the loan bookings, and a row read before one of
    // them must not put the old debt back.
    public Task UpdateAccountAsync(AccountRow a, CancellationToken ct = default) =>
        ReadAsync(async c =>
        {
            await ExecAsync(c, null, """
                UPDATE accounts SET mobile=@mob, display_name=@dn, display_key=@dk, avatar=@av, email=@em, birthday=@bd,
                    sex=@sex, lv=@lv, exp=@exp, vip_level=@vl, vip_point=@vp, gold=@gold, first_charge=@fc,
                    is_bot=@bot, is_baned=@ban, is_mod=@mod, allow_invite=@inv, free_count=@free, free_day=@fday,
                    source=@src, last_ip=@ip
                WHERE id=@id
                """, ct, AccountParams(a).Append(("@id", a.Id)).ToArray());
            return 0;
        }, ct);

    public Task UpdatePasswordAsync(long id, string passwordHash, CancellationToken ct = default) =>
        ReadAsync(async c =>
        {
            await ExecAsync(c, null, "UPDATE accounts SET password_hash=@h WHERE id=@id", ct, ("@h", passwordHash), ("@id", id));
            return 0;
        }, ct);

    public Task<bool> DisplayNameTakenAsync(string displayName, long exceptId, CancellationToken ct = default) =>
        ReadAsync(async c => await ScalarAsync(c, null, "SELECT COUNT(*) FROM accounts WHERE display_key=@k AND id<>@id", ct,
            ("@k", Key(displayName)), ("@id", exceptId)) > 0, ct);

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
            await ExecAsync(c, tx, "UPDATE accounts SET free_count=@f, free_day=@d WHERE id=@id", ct,
                ("@f", a.FreeChargingCount), ("@d", a.FreeDay), ("@id", id));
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
        return BookResult.Success;
    }

    private static Task InsertEntryAsync(SqliteConnection c, SqliteTransaction tx, string txn, string at, string wallet,
        string counterparty, long amount, long after, string reason, CancellationToken ct) =>
        ExecAsync(c, tx, """
            INSERT INTO ledger(txn, at, wallet, counterparty, amount, balance_after, reason)
            VALUES (@t, @at, @w, @cp, @a, @b, @r)
            """, ct, ("@t", txn), ("@at", at), ("@w", wallet), ("@cp", counterparty), ("@a", amount), ("@b", after), ("@r", reason));

    public Task<long> GetBalanceAsync(string wallet, CancellationToken ct = default) =>
        ReadAsync(c => ScalarAsync(c, null, "SELECT COALESCE((SELECT balance FROM wallets WHERE id=@w), 0)", ct, ("@w", wallet)), ct);

    public Task<long> GetLedgerTotalAsync(CancellationToken ct = default) =>
        ReadAsync(c => ScalarAsync(c, null, "SELECT COALESCE(SUM(balance), 0) FROM wallets", ct), ct);

    public async Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string wallet, int skip, int take, CancellationToken ct = default) =>
        await ReadAsync<IReadOnlyList<LedgerEntry>>(async c =>
        {
            var list = new List<LedgerEntry>();
            await using var cmd = Cmd(c, null, """
                SELECT id, txn, at, wallet, counterparty, amount, balance_after, reason FROM ledger
                WHERE wallet=@w ORDER BY id DESC LIMIT @take OFFSET @skip
                """, ("@w", wallet), ("@take", take), ("@skip", skip));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
                list.Add(new LedgerEntry(r.GetInt64(0), r.GetString(1),
                    DateTime.Parse(r.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                    r.GetString(3), r.GetString(4), r.GetInt64(5), r.GetInt64(6), Str(r, 7)));
            return list;
        }, ct);

    private static string Key(string name) => name.ToLowerInvariant();
    private static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    private static SqliteCommand Cmd(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in ps) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd;
    }

    private static async Task ExecAsync(SqliteConnection c, SqliteTransaction? tx, string sql, CancellationToken ct,
        params (string, object?)[] ps)
    {
        await using var cmd = Cmd(c, tx, sql, ps);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<long> ScalarAsync(SqliteConnection c, SqliteTransaction? tx, string sql, CancellationToken ct,
        params (string, object?)[] ps)
    {
        await using var cmd = Cmd(c, tx, sql, ps);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is null or DBNull ? 0 : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        await _gate.WaitAsync();
        try { if (_conn is not null) await _conn.DisposeAsync(); _conn = null; }
        finally { _gate.Release(); }
    }
}
