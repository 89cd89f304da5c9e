using System.Data;
using System.Data.Common;
using System.Globalization;
using Npgsql;

namespace Quorvin.Server.Storage;

/// <summary>
/// The PostgreSQL store: the same schema steps and the same ledger as the SQLite store, for servers that share one
/// database (several nodes) or outgrow one file. Unlike SQLite there are many writers at once, so every money
/// change locks the wallet rows it touches in one fixed order (ordinal by id, so two bookings over the same
/// wallets never wait on each other in a cycle) and changes balances relative to the locked value; nothing reads a
/// row, changes it in memory and writes the whole row back.
/// </summary>
public sealed class PostgresGameStorage : IGameStorage
{
    // Any fixed number: every node takes this lock while it migrates, so two nodes starting at once apply each step once.
    private const long MigrationLock = 0x51_75_6F_72_76_69_6E;

    private readonly NpgsqlDataSource _source;

    /// <summary>Test seam: runs inside a booking after every row is written and before the commit.</summary>
    internal Func<DbConnection, Task>? BeforeCommit { get; set; }

    private PostgresGameStorage(NpgsqlDataSource source) => _source = source;

    /// <summary>A store on the database the connection string names (the database must exist; the schema is created).</summary>
    public static PostgresGameStorage Connect(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "quorvin";
        return new PostgresGameStorage(NpgsqlDataSource.Create(builder.ConnectionString));
    }

    /// <summary>The connection string without its password, for messages and logs.</summary>
    public static string Describe(string connectionString)
    {
        try
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            return $"{b.Host}:{b.Port}/{b.Database}";
        }
        catch (ArgumentException) { return "(unreadable connection string)"; }
    }

    public async Task InitAsync(CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using (var tx = await c.BeginTransactionAsync(ct))
        {
            await LockMigrationsAsync(c, tx, ct);
            await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (name TEXT PRIMARY KEY, applied_at TEXT NOT NULL)", ct);
            await tx.CommitAsync(ct);
        }
        foreach (var (name, sql) in Migrations.All)
        {
            await using var tx = await c.BeginTransactionAsync(ct);
            await LockMigrationsAsync(c, tx, ct);
            if (await ScalarAsync(c, tx, "SELECT COUNT(*) FROM schema_migrations WHERE name = @n", ct, ("@n", name)) > 0)
            {
                await tx.RollbackAsync(ct);
                continue;
            }
            await ExecAsync(c, tx, PostgresDialect.Schema(sql), ct);
            await ExecAsync(c, tx, "INSERT INTO schema_migrations(name, applied_at) VALUES (@n, @t)", ct, ("@n", name), ("@t", Now()));
            await tx.CommitAsync(ct);
        }
    }

    private static Task LockMigrationsAsync(NpgsqlConnection c, NpgsqlTransaction tx, CancellationToken ct) =>
        ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("@k", MigrationLock));

    public async Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var result = await work(c, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    private async Task<T> ReadAsync<T>(Func<NpgsqlConnection, Task<T>> work, CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        return await work(c);
    }

    public async Task<AccountRow?> CreateAccountAsync(AccountRow a, long startingCoins, CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // A display name someone already chose stays his: the new account shows it without holding it.
        var displayKey = DisplayKey(a);
        if (displayKey is not null
            && await ScalarAsync(c, tx, "SELECT COUNT(*) FROM accounts WHERE display_key = @k", ct, ("@k", displayKey)) > 0)
            displayKey = null;
        // The unique user_key decides a race between two sign-ups of one name: the loser inserts nothing.
        var id = await ScalarOrNullAsync(c, tx, """
            INSERT INTO accounts (user_name, user_key, password_hash, mobile, display_name, display_key, avatar, email,
                birthday, sex, lv, exp, vip_level, vip_point, gold, vay, first_charge, is_bot, is_baned, is_mod,
                allow_invite, free_count, free_day, source, last_ip, created_at)
            VALUES (@un, @uk, @ph, @mob, @dn, @dk, @av, @em, @bd, @sex, @lv, @exp, @vl, @vp, @gold, @vay, @fc, @bot,
                @ban, @mod, @inv, @free, @fday, @src, @ip, @at)
            ON CONFLICT (user_key) DO NOTHING
            RETURNING id
            """, ct, AccountParams(a).Where(p => p.Item1 != "@dk").Concat([("@un", (object?)a.UserName), ("@uk", Key(a.UserName)),
            ("@ph", a.PasswordHash), ("@at", Now()), ("@dk", displayKey)]).ToArray());
        if (id is null) return null;
        a.Id = id.Value;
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

    private static (string, object?)[] AccountParams(AccountRow a) =>
    [
        ("@mob", a.Mobile), ("@dn", a.DisplayName), ("@dk", DisplayKey(a)),
        ("@av", a.Avatar), ("@em", a.Email), ("@bd", a.Birthday), ("@sex", (long)a.Sex), ("@lv", (long)a.Lv),
        ("@exp", a.Exp), ("@vl", (long)a.VipLevel), ("@vp", (long)a.VipPoint), ("@gold", a.Gold), ("@vay", a.Vay),
        ("@fc", a.FirstCharge), ("@bot", a.IsBot), ("@ban", a.IsBaned), ("@mod", a.IsMod), ("@inv", a.AllowInvitePlay),
        ("@free", (long)a.FreeChargingCount), ("@fday", a.FreeDay), ("@src", a.Source), ("@ip", a.LastIp),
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
        DisplayName = Str(r, 4), Avatar = Str(r, 5), Email = Str(r, 6), Birthday = Str(r, 7), Sex = Int(r, 8),
        Lv = Int(r, 9), Exp = r.GetInt64(10), VipLevel = Int(r, 11), VipPoint = Int(r, 12),
        Gold = r.GetInt64(13), Vay = r.GetInt64(14), FirstCharge = r.GetInt64(15) != 0, IsBot = r.GetInt64(16) != 0,
        IsBaned = r.GetInt64(17) != 0, IsMod = r.GetInt64(18) != 0, AllowInvitePlay = r.GetInt64(19) != 0,
        FreeChargingCount = Int(r, 20), FreeDay = Str(r, 21), Source = Str(r, 22), LastIp = Str(r, 23),
        Zen = r.GetInt64(24),
    };

    private static string? Str(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    private static int Int(DbDataReader r, int i) => checked((int)r.GetInt64(i));

    private static async Task<AccountRow?> QueryAccountAsync(NpgsqlConnection c, NpgsqlTransaction? tx, string where,
        CancellationToken ct, params (string, object?)[] ps)
    {
        await using var cmd = Sql.Command(c, tx, SelectAccount + " WHERE " + where, ps);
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
            await using var cmd = Sql.Command(c, null, SelectAccount + " WHERE a.is_bot = 1 ORDER BY a.id");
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
                """, ct, ("@ip", lastIp), ("@today", today), ("@daily", (long)dailyClaims), ("@id", id));
            return 0;
        }, ct);

    public Task<bool?> ToggleAllowInviteAsync(long id, CancellationToken ct = default) =>
        ReadAsync(async c =>
        {
            var v = await ScalarOrNullAsync(c, null, "UPDATE accounts SET allow_invite = 1 - allow_invite WHERE id = @id RETURNING allow_invite",
                ct, ("@id", id));
            return v is null ? (bool?)null : v.Value != 0;
        }, ct);

    public Task<bool> SetCharacterAsync(long id, string displayName, string? birthday, int sex, CancellationToken ct = default) =>
        ReadAsync(async c =>
        {
            try
            {
                await ExecAsync(c, null, "UPDATE accounts SET display_name = @dn, display_key = @dk, birthday = @bd, sex = @sex WHERE id = @id",
                    ct, ("@dn", displayName), ("@dk", Key(displayName)), ("@bd", birthday), ("@sex", (long)sex), ("@id", id));
                return true;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
            {
                return false;
            }
        }, ct);

    public Task SaveTokenAsync(string tokenHash, long accountId, DateTimeOffset expires, bool replaceOthers, CancellationToken ct = default) =>
        InTransactionAsync(async (db, t) =>
        {
            var c = (NpgsqlConnection)db;
            var tx = (NpgsqlTransaction)t;
            if (replaceOthers) await ExecAsync(c, tx, "DELETE FROM session_tokens WHERE account_id = @id", ct, ("@id", accountId));
            await ExecAsync(c, tx, "DELETE FROM session_tokens WHERE expires_at <= @now", ct,
                ("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            await ExecAsync(c, tx, "INSERT INTO session_tokens (token_hash, account_id, expires_at, created_at) VALUES (@h, @id, @exp, @at)",
                ct, ("@h", tokenHash), ("@id", accountId), ("@exp", expires.ToUnixTimeMilliseconds()), ("@at", Now()));
            return 0;
        }, ct);

    public Task<long?> FindTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default) =>
        ReadAsync(c => ScalarOrNullAsync(c, null, "SELECT account_id FROM session_tokens WHERE token_hash = @h AND expires_at > @now", ct,
            ("@h", tokenHash), ("@now", now.ToUnixTimeMilliseconds())), ct);

    public Task<long?> DeleteTokenAsync(string tokenHash, CancellationToken ct = default) =>
        ReadAsync(c => ScalarOrNullAsync(c, null, "DELETE FROM session_tokens WHERE token_hash = @h RETURNING account_id", ct,
            ("@h", tokenHash)), ct);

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
            await using (var cmd = Sql.Command(c, null, "SELECT id, balance FROM wallets WHERE id LIKE 'pot:%' AND balance <> 0 ORDER BY id"))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                while (await r.ReadAsync(ct)) pots.Add((r.GetString(0), r.GetInt64(1)));
            var list = new List<OpenPot>();
            foreach (var (wallet, balance) in pots)
            {
                var shares = new Dictionary<string, long>(StringComparer.Ordinal);
                await using var cmd = Sql.Command(c, null, "SELECT payer, amount FROM pot_shares WHERE pot = @p AND amount > 0 ORDER BY payer", ("@p", wallet));
                await using var r = await cmd.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct)) shares[r.GetString(0)] = r.GetInt64(1);
                list.Add(new OpenPot(wallet, balance, shares));
            }
            return list;
        }, ct);

    /// <summary>
    /// Keeps the pot shares in step with the movements of one booking: a player's payment into a pot adds to his
    /// share, a payment from the pot to a player takes from his, and a pot left empty forgets its shares.
    /// </summary>
    private static async Task KeepPotSharesAsync(NpgsqlConnection c, NpgsqlTransaction tx, IReadOnlyList<Movement> movements,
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
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // The account row stays locked until the commit, so two claims at once count down one after the other.
        if (await ScalarOrNullAsync(c, tx, "SELECT id FROM accounts WHERE id = @id FOR UPDATE", ct, ("@id", id)) is null) return null;
        var a = await QueryAccountAsync(c, tx, "a.id = @id", ct, ("@id", id));
        if (a is null) return null;
        if (a.FreeDay != today) { a.FreeChargingCount = dailyClaims; a.FreeDay = today; }
        if (a.FreeChargingCount <= 0) return null;
        a.FreeChargingCount--;
        await ExecAsync(c, tx, "UPDATE accounts SET free_count=@f, free_day=@d WHERE id=@id", ct,
            ("@f", (long)a.FreeChargingCount), ("@d", a.FreeDay), ("@id", id));
        var r = await BookInAsync(c, tx, [new Movement(Wallets.House, Wallets.Player(id), amount)], "free coins", ct);
        if (!r.Ok) return null;
        await tx.CommitAsync(ct);
        a.Zen += amount;
        return a;
    }

    public Task<BookResult> BookAsync(IReadOnlyList<Movement> movements, string reason, CancellationToken ct = default) =>
        BookAsync(movements, reason, null, ct);

    public async Task<BookResult> BookAsync(IReadOnlyList<Movement> movements, string reason,
        Func<DbConnection, DbTransaction, Task>? alongside, CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var r = await BookInAsync(c, tx, movements, reason, ct);
        if (!r.Ok) { await tx.RollbackAsync(ct); return r; }
        if (alongside is not null) await alongside(c, tx);
        if (BeforeCommit is { } hook) await hook(c);
        await tx.CommitAsync(ct);
        return r;
    }

    /// <summary>Applies the movements inside <paramref name="tx"/>; the caller commits or rolls back.</summary>
    private static async Task<BookResult> BookInAsync(NpgsqlConnection c, NpgsqlTransaction tx,
        IReadOnlyList<Movement> movements, string reason, CancellationToken ct)
    {
        foreach (var m in movements)
            if (m.Amount < 0 || m.From == m.To) return new BookResult(false, m.From, "invalid movement");
        // Net change per wallet first, so that a list whose total is affordable is not refused on its order.
        var net = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var m in movements)
        {
            if (m.Amount == 0) continue;
            net[m.From] = checked(net.GetValueOrDefault(m.From) - m.Amount);
            net[m.To] = checked(net.GetValueOrDefault(m.To) + m.Amount);
        }
        var order = net.Keys.Order(StringComparer.Ordinal).ToList();
        var balances = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var wallet in order)
        {
            await ExecAsync(c, tx, "INSERT INTO wallets(id, balance) VALUES (@w, 0) ON CONFLICT (id) DO NOTHING", ct, ("@w", wallet));
            var before = await ScalarAsync(c, tx, "SELECT balance FROM wallets WHERE id=@w FOR UPDATE", ct, ("@w", wallet));
            if (checked(before + net[wallet]) < 0 && wallet != Wallets.House) return new BookResult(false, wallet, "insufficient balance");
            balances[wallet] = before;
        }
        var txn = Guid.NewGuid().ToString("N");
        var at = Now();
        await using (var batch = new NpgsqlBatch(c, tx))
        {
            foreach (var m in movements)
            {
                if (m.Amount == 0) continue;
                var why = m.Reason ?? reason;
                balances[m.From] -= m.Amount;
                balances[m.To] += m.Amount;
                batch.BatchCommands.Add(Entry(txn, at, m.From, m.To, -m.Amount, balances[m.From], why));
                batch.BatchCommands.Add(Entry(txn, at, m.To, m.From, m.Amount, balances[m.To], why));
            }
            foreach (var wallet in order)
            {
                var change = new NpgsqlBatchCommand("UPDATE wallets SET balance = balance + @d WHERE id = @w");
                change.Parameters.AddWithValue("d", net[wallet]);
                change.Parameters.AddWithValue("w", wallet);
                batch.BatchCommands.Add(change);
            }
            if (batch.BatchCommands.Count > 0) await batch.ExecuteNonQueryAsync(ct);
        }
        await KeepPotSharesAsync(c, tx, movements, balances, ct);
        return BookResult.Success;
    }

    private static NpgsqlBatchCommand Entry(string txn, string at, string wallet, string counterparty, long amount, long after, string reason)
    {
        var cmd = new NpgsqlBatchCommand("""
            INSERT INTO ledger(txn, at, wallet, counterparty, amount, balance_after, reason)
            VALUES (@t, @at, @w, @cp, @a, @b, @r)
            """);
        cmd.Parameters.AddWithValue("t", txn);
        cmd.Parameters.AddWithValue("at", at);
        cmd.Parameters.AddWithValue("w", wallet);
        cmd.Parameters.AddWithValue("cp", counterparty);
        cmd.Parameters.AddWithValue("a", amount);
        cmd.Parameters.AddWithValue("b", after);
        cmd.Parameters.AddWithValue("r", reason);
        return cmd;
    }

    public Task<long> GetBalanceAsync(string wallet, CancellationToken ct = default) =>
        ReadAsync(c => ScalarAsync(c, null, "SELECT COALESCE((SELECT balance FROM wallets WHERE id=@w), 0)", ct, ("@w", wallet)), ct);

    public Task<long> GetLedgerTotalAsync(CancellationToken ct = default) =>
        ReadAsync(c => ScalarAsync(c, null, "SELECT COALESCE(SUM(balance), 0) FROM wallets", ct), ct);

    public async Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string wallet, int skip, int take, CancellationToken ct = default) =>
        await ReadAsync<IReadOnlyList<LedgerEntry>>(async c =>
        {
            var list = new List<LedgerEntry>();
            await using var cmd = Sql.Command(c, null, """
                SELECT id, txn, at, wallet, counterparty, amount, balance_after, reason FROM ledger
                WHERE wallet=@w ORDER BY id DESC LIMIT @take OFFSET @skip
                """, ("@w", wallet), ("@take", (long)take), ("@skip", (long)skip));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
                list.Add(new LedgerEntry(r.GetInt64(0), r.GetString(1),
                    DateTime.Parse(r.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                    r.GetString(3), r.GetString(4), r.GetInt64(5), r.GetInt64(6), Str(r, 7)));
            return list;
        }, ct);

    private static string Key(string name) => name.ToLowerInvariant();
    private static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    private static async Task ExecAsync(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, CancellationToken ct,
        params (string, object?)[] ps)
    {
        await using var cmd = Sql.Command(c, tx, sql, ps);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<long> ScalarAsync(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, CancellationToken ct,
        params (string, object?)[] ps) =>
        await ScalarOrNullAsync(c, tx, sql, ct, ps) ?? 0;

    private static async Task<long?> ScalarOrNullAsync(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, CancellationToken ct,
        params (string, object?)[] ps)
    {
        await using var cmd = Sql.Command(c, tx, sql, ps);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is null or DBNull ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
