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

    private static (string, object?)[] AccountParams(AccountRow a) =>
    [
        ("@mob", a.Mobile), ("@dn", a.DisplayName), ("@dk", DisplayKey(a)),
        ("@av", a.Avatar), ("@em", a.Email), ("@bd", a.Birthday), ("@sex", a.Sex), ("@lv", a.Lv), ("@exp", a.Exp),
        ("@vl", a.VipLevel), ("@vp", a.VipPoint), ("@gold", a.Gold), ("@vay", a.Vay), ("@fc", a.FirstCharge),
        ("@bot", a.IsBot), ("@ban", a.IsBaned), ("@mod", a.IsMod), ("@inv", a.AllowInvitePlay),
        ("@free", a.FreeChargingCount), ("@fday", a.FreeDay), ("@src", a.Source), ("@ip", a.LastIp),
    ];

    /// <summary>The unique key of a chosen display name; null while the account shows its user name (not chosen yet).</summary>
    private static string? DisplayKey(AccountRow a) =>
        a.DisplayName is null || a.DisplayName == a.UserName ? null : Key(a.DisplayName);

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

    public Task RecordSignInAsync(long id, string? lastIp, string today, int dailyClaims, CancellationToken ct = default) =>
        ReadAsync(async c =>
        {
            await ExecAsync(c, null, """
                UPDATE accounts SET last_ip = @ip,
                    free_count = CASE WHEN free_day IS NULL OR free_day <> @today THEN @daily ELSE free_count END,
                    free_day = @today
                WHERE id = @id
                """, ct, ("@ip", lastIp), ("@today", today), ("@daily", dailyClaims), ("@id", id));
            return 0;
        }, ct);

    public Task<bool?> ToggleAllowInviteAsync(long id, CancellationToken ct = default) =>
        ReadAsync<bool?>(async c =>
        {
            await using var cmd = Cmd(c, null, "UPDATE accounts SET allow_invite = 1 - allow_invite WHERE id = @id RETURNING allow_invite", ("@id", id));
            var v = await cmd.ExecuteScalarAsync(ct);
            return v is null or DBNull ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture) != 0;
        }, ct);

    public Task<bool> SetCharacterAsync(long id, string displayName, string? birthday, int sex, CancellationToken ct = default) =>
        ReadAsync(async c =>
        {
            try
            {
                await ExecAsync(c, null, "UPDATE accounts SET display_name = @dn, display_key = @dk, birthday = @bd, sex = @sex WHERE id = @id",
                    ct, ("@dn", displayName), ("@dk", Key(displayName)), ("@bd", birthday), ("@sex", sex), ("@id", id));
                return true;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19) // SQLITE_CONSTRAINT: the unique name index
            {
                return false;
            }
        }, ct);

    public Task UpdatePasswordAsync(long id, string passwordHash, CancellationToken ct = default) =>
        ReadAsync(async c =>
        {
            await ExecAsync(c, null, "UPDATE accounts SET password_hash=@h WHERE id=@id", ct, ("@h", passwordHash), ("@id", id));
            return 0;
        }, ct);

    public Task<bool> DisplayNameTakenAsync(string displayName, long exceptId, CancellationToken ct = default) =>
        ReadAsync(async c => await ScalarAsync(c, null, """
            SELECT COUNT(*) FROM accounts
            WHERE id <> @id AND (display_key = @k OR (display_key IS NULL AND user_key = @k))
            """, ct,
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
        await KeepPotSharesAsync(c, tx, movements, balances, ct);
        return BookResult.Success;
    }

    /// <summary>
    /// Keeps the pot shares in step with the movements of one booking: a player's payment into a pot adds to his
    /// share, a payment from the pot to a player takes from his, and a pot left empty forgets its shares.
    /// </summary>
    private static async Task KeepPotSharesAsync(SqliteConnection c, SqliteTransaction tx, IReadOnlyList<Movement> movements,
        IReadOnlyDictionary<string, long> balances, CancellationToken ct)
    {
        foreach (var m in movements)
        {
            if (m.Amount == 0) continue;
            if (Wallets.IsPot(m.To) && Wallets.IsPlayer(m.From))
                await ExecAsync(c, tx, """
                    INSERT INTO pot_shares (pot, payer, amount) VALUES (@p, @w, @a)
                    ON CONFLICT (pot, payer) DO UPDATE SET amount = pot_shares.amount + excluded.amount
                    """, ct, ("@p", m.To), ("@w", m.From), ("@a", m.Amount));
            else if (Wallets.IsPot(m.From) && Wallets.IsPlayer(m.To))
            {
                await ExecAsync(c, tx, "UPDATE pot_shares SET amount = amount - @a WHERE pot = @p AND payer = @w", ct,
                    ("@p", m.From), ("@w", m.To), ("@a", m.Amount));
                await ExecAsync(c, tx, "DELETE FROM pot_shares WHERE pot = @p AND payer = @w AND amount <= 0", ct,
                    ("@p", m.From), ("@w", m.To));
            }
        }
        foreach (var (wallet, balance) in balances)
            if (Wallets.IsPot(wallet) && balance == 0)
                await ExecAsync(c, tx, "DELETE FROM pot_shares WHERE pot = @p", ct, ("@p", wallet));
    }

    public Task SaveTokenAsync(string tokenHash, long accountId, DateTimeOffset expires, bool replaceOthers, CancellationToken ct = default) =>
        InTransactionAsync(async (db, t) =>
        {
            var c = (SqliteConnection)db;
            var tx = (SqliteTransaction)t;
            if (replaceOthers) await ExecAsync(c, tx, "DELETE FROM session_tokens WHERE account_id = @id", ct, ("@id", accountId));
            // Expired tokens are swept on the way, so the table holds live ones only.
            await ExecAsync(c, tx, "DELETE FROM session_tokens WHERE expires_at <= @now", ct,
                ("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            await ExecAsync(c, tx, "INSERT INTO session_tokens (token_hash, account_id, expires_at, created_at) VALUES (@h, @id, @exp, @at)",
                ct, ("@h", tokenHash), ("@id", accountId), ("@exp", expires.ToUnixTimeMilliseconds()), ("@at", Now()));
            return 0;
        }, ct);

    public Task<long?> FindTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default) =>
        ReadAsync<long?>(async c =>
        {
            await using var cmd = Cmd(c, null, "SELECT account_id FROM session_tokens WHERE token_hash = @h AND expires_at > @now",
                ("@h", tokenHash), ("@now", now.ToUnixTimeMilliseconds()));
            var v = await cmd.ExecuteScalarAsync(ct);
            return v is null or DBNull ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
        }, ct);

    public Task<long?> DeleteTokenAsync(string tokenHash, CancellationToken ct = default) =>
        ReadAsync<long?>(async c =>
        {
            await using var cmd = Cmd(c, null, "DELETE FROM session_tokens WHERE token_hash = @h RETURNING account_id", ("@h", tokenHash));
            var v = await cmd.ExecuteScalarAsync(ct);
            return v is null or DBNull ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
        }, ct);

    public Task DeleteTokensAsync(long accountId, CancellationToken ct = default) =>
        ReadAsync(async c =>
        {
            await ExecAsync(c, null, "DELETE FROM session_tokens WHERE account_id = @id", ct, ("@id", accountId));
            return 0;
        }, ct);

    public Task<long> NextTableIdAsync(CancellationToken ct = default) =>
        ReadAsync(c => ScalarAsync(c, null, "UPDATE server_counters SET value = value + 1 WHERE name = 'table_id' RETURNING value", ct), ct);

    public async Task<IReadOnlyList<OpenPot>> GetOpenPotsAsync(CancellationToken ct = default) =>
        await ReadAsync<IReadOnlyList<OpenPot>>(async c =>
        {
            var pots = new List<(string Wallet, long Balance)>();
            await using (var cmd = Cmd(c, null, "SELECT id, balance FROM wallets WHERE id LIKE 'pot:%' AND balance <> 0 ORDER BY id"))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                while (await r.ReadAsync(ct)) pots.Add((r.GetString(0), r.GetInt64(1)));
            var list = new List<OpenPot>();
            foreach (var (wallet, balance) in pots)
            {
                var shares = new Dictionary<string, long>(StringComparer.Ordinal);
                await using var cmd = Cmd(c, null, "SELECT payer, amount FROM pot_shares WHERE pot = @p AND amount > 0 ORDER BY payer", ("@p", wallet));
                await using var r = await cmd.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct)) shares[r.GetString(0)] = r.GetInt64(1);
                list.Add(new OpenPot(wallet, balance, shares));
            }
            return list;
        }, ct);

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
