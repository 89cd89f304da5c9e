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
public sealed class SqliteGameStorage : SqlGameStorage
{
    private readonly string _connectionString;
    private readonly bool _inMemory;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private SqliteConnection? _conn;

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

    public override async Task InitAsync(CancellationToken ct = default)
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

    /// <summary>Runs <paramref name="work"/> alone on the connection, inside one transaction.</summary>
    protected override async Task<T> TransactAsync<T>(Func<DbConnection, DbTransaction, Task<(T Result, bool Commit)>> work, CancellationToken ct)
    {
        await _gate.WaitAsync(ct);
        try
        {
            var c = await OpenAsync(ct);
            await using var tx = await c.BeginTransactionAsync(ct);
            var (result, commit) = await work(c, tx);
            if (commit) await tx.CommitAsync(ct);
            else await tx.RollbackAsync(ct);
            return result;
        }
        finally { _gate.Release(); }
    }

    protected override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await _gate.WaitAsync(ct);
        try { return await work(await OpenAsync(ct)); }
        finally { _gate.Release(); }
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct) => ReadAsync(work, ct);

    // SQLITE_CONSTRAINT: a unique index refused the row.
    protected override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    /// <summary>Applies the movements inside <paramref name="tx"/>; the caller commits or rolls back.</summary>
    protected override async Task<BookResult> BookInAsync(DbConnection c, DbTransaction tx,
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

    private static Task InsertEntryAsync(DbConnection c, DbTransaction tx, string txn, string at, string wallet,
        string counterparty, long amount, long after, string reason, CancellationToken ct) =>
        ExecAsync(c, tx, """
            INSERT INTO ledger(txn, at, wallet, counterparty, amount, balance_after, reason)
            VALUES (@t, @at, @w, @cp, @a, @b, @r)
            """, ct, ("@t", txn), ("@at", at), ("@w", wallet), ("@cp", counterparty), ("@a", amount), ("@b", after), ("@r", reason));

    public override async ValueTask DisposeAsync()
    {
        await _gate.WaitAsync();
        try { if (_conn is not null) await _conn.DisposeAsync(); _conn = null; }
        finally { _gate.Release(); }
    }
}
