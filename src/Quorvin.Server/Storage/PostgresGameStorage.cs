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
public sealed class PostgresGameStorage : SqlGameStorage
{
    // Any fixed number: every node takes this lock while it migrates, so two nodes starting at once apply each step once.
    private const long MigrationLock = 0x51_75_6F_72_76_69_6E;

    private readonly NpgsqlDataSource _source;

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

    public override async Task InitAsync(CancellationToken ct = default)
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

    protected override async Task<T> TransactAsync<T>(Func<DbConnection, DbTransaction, Task<(T Result, bool Commit)>> work, CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var (result, commit) = await work(c, tx);
        if (commit) await tx.CommitAsync(ct);
        else await tx.RollbackAsync(ct);
        return result;
    }

    protected override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        return await work(c);
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct) => ReadAsync(work, ct);

    protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    /// <summary>Applies the movements inside <paramref name="tx"/>; the caller commits or rolls back.</summary>
    protected override async Task<BookResult> BookInAsync(DbConnection db, DbTransaction dbTx,
        IReadOnlyList<Movement> movements, string reason, CancellationToken ct)
    {
        var (c, tx) = ((NpgsqlConnection)db, (NpgsqlTransaction)dbTx);
        if (NetChanges(movements, out var invalid) is not { } net) return new BookResult(false, invalid, "invalid movement");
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

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
