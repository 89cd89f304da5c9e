using System.Data;
using System.Data.Common;
using System.Globalization;
using Npgsql;
using static Quorvin.Server.Storage.StoreQueries;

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
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
            {
                return false;
            }
        }, ct);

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

    public Task UpdatePasswordAsync(long id, string passwordHash, CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.UpdatePasswordAsync(c, id, passwordHash, ct), ct);

    public Task<bool> DisplayNameTakenAsync(string displayName, long exceptId, CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.DisplayNameTakenAsync(c, displayName, exceptId, ct), ct);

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
        await UpdateFreeClaimsAsync(c, tx, a, ct);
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
        ReadAsync(c => StoreQueries.BalanceAsync(c, wallet, ct), ct);

    public Task<IReadOnlyDictionary<string, long>> GetBalancesAsync(IReadOnlyList<string> wallets, CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.BalancesAsync(c, wallets, ct), ct);

    public Task<long> GetLedgerTotalAsync(CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.LedgerTotalAsync(c, ct), ct);

    public Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string wallet, int skip, int take, CancellationToken ct = default) =>
        ReadAsync(c => StoreQueries.LedgerAsync(c, wallet, skip, take, ct), ct);

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
